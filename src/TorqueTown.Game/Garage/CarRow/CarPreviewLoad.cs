using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.CarRow;

/// <summary>On every entry of the car row: shows the entry's car picture and whether the player owns the car.</summary>
public sealed class CarPreviewLoad : Component
{
    /// <summary>The folder of the car pictures: "CarPreviews/" and the car's letter.</summary>
    public const string Folder = "CarPreviews";

    /// <summary>The picture of the entry; filled in the entry template.</summary>
    public Image? img;

    /// <summary>The badge of an owned car; filled in the entry template.</summary>
    public SceneObject? ownedMark;

    /// <summary>True when the entry shows its car as owned.</summary>
    public bool IsOwnedShown => ownedMark != null && ownedMark.ActiveSelf;

    /// <summary>Shows the owned badge (<c>true</c>) or hides it.</summary>
    public void SetOwned(bool owned) => ownedMark?.SetActive(owned);

    /// <summary>The picture of car <paramref name="carId"/>.</summary>
    public static string PicturePath(int carId) => Folder + "/" + GarageController.LetterOf(carId);

    /// <summary>Shows the picture "CarPreviews/" + <paramref name="img_name"/>; with none there the image stays empty.</summary>
    public void SetImage(char img_name)
    {
        if (img == null)
        {
            Engine.Log.Warning($"{Name} has no image to show a car picture in.");
            return;
        }
        var path = Folder + "/" + img_name;
        img.Sprite = Engine.Assets.Load<Texture>(path);
        if (img.Sprite == null)
        {
            Engine.Log.Warning($"There is no car picture \"{path}\"; the entry shows none.");
        }
    }
}
