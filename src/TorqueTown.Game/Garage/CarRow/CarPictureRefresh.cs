using TorqueTown.Game.Content.Previews;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Garage.CarRow;

/// <summary>On the car selection: each time it opens, the pictures of cars painted or fitted with other wheels since are drawn again.</summary>
public sealed class CarPictureRefresh : Component
{
    protected override void OnActivated() => PreviewPictures.Of(Engine)?.RefreshCars();
}
