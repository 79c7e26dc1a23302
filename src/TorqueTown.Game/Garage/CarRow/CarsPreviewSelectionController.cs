using System.Collections;
using System.Numerics;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.CarRow;

/// <summary>
/// The car row of the car selection: one picture per car of the catalogue, rebuilt each time the
/// row is activated; touching a picture puts that car on the stand, and two controls slide the row
/// by one picture with a short eased movement.
/// </summary>
public sealed class CarsPreviewSelectionController : Component
{
    /// <summary>The entry template: a button and a <see cref="CarPreviewLoad"/> on its root.</summary>
    public const string EntryTemplatePath = "CarPreview";

    /// <summary>The width every entry takes, the distance of one slide, and the row's height.</summary>
    public const float EntryWidth = 136;
    public const float RowHeight = 80;

    /// <summary>The garage controller whose cars fill the row and whose <see cref="GarageController.SetCar"/> an entry calls.</summary>
    public GarageController? garage;

    /// <summary>True while a slide of the row is running.</summary>
    public bool isLerping;

    private RectTransform Row => SceneObject.RectTransform!;

    protected override void OnActivated()
    {
        var row = Row;
        // The entries of the last build are taken out at once and discarded.
        while (row.ChildCount > 0)
        {
            var old = row.GetChild(row.ChildCount - 1).SceneObject;
            old.Transform.SetParent(null, keepWorldPlacement: false);
            old.SetActive(false);
            Scene!.Destroy(old);
        }
        var count = garage?.cars.Count ?? 0;
        if (garage == null)
        {
            Engine.Log.Error($"{Name} has no garage controller; the car row stays empty.");
        }
        var template = Engine.Assets.Load<SceneObject>(EntryTemplatePath);
        if (template == null && count > 0)
        {
            Engine.Log.Error($"There is no entry template \"{EntryTemplatePath}\"; the car row stays empty.");
            count = 0;
        }
        for (var i = 0; i < count; i++)
        {
            var entry = Scene!.Instantiate(template!, SceneObject, keepWorldPlacement: false);
            var carId = i;
            var target = garage!;
            entry.RequireComponent<Button>().OnClick.AddListener(() => target.SetCar(carId));
            var load = entry.RequireComponent<CarPreviewLoad>();
            load.SetImage(GarageController.LetterOf(i));
            load.SetOwned(Engine.Progress.Cars.IsOwned(i));
            entry.RequireComponent<CarEntryFigures>().SetCar(i);
        }
        row.SizeDelta = new Vector2(EntryWidth * count, RowHeight);
        MovePanel(row, 0, row.AnchoredPosition.Y);
    }

    /// <summary>
    /// A slide cut off by the row being hidden never reaches its end: it is dropped here, so the
    /// next slide is not refused for good.
    /// </summary>
    protected override void OnDeactivated() => isLerping = false;

    private PlayerProgress? _progress;
    private Action<ProgressChange>? _onChanged;

    protected override void OnStarted()
    {
        _progress = Engine.Progress;
        _onChanged ??= ProgressChanged;
        _progress.Changed += _onChanged;
    }

    protected override void OnDestroyed()
    {
        if (_progress != null && _onChanged != null)
        {
            _progress.Changed -= _onChanged;
        }
        _progress = null;
    }

    /// <summary>A car bought (or put up for sale again) while the row is shown changes its mark at once.</summary>
    private void ProgressChanged(ProgressChange change)
    {
        var row = Row;
        if (change.Part != ProgressPart.Cars || change.Key != PrefKeys.BoughtCar(change.Id) || change.Id < 0 || change.Id >= row.ChildCount)
        {
            return;
        }
        row.GetChild(change.Id).SceneObject.GetComponent<CarPreviewLoad>()?.SetOwned(Engine.Progress.Cars.IsOwned(change.Id));
    }

    /// <summary>Slides the row one entry to the left, towards later cars.</summary>
    public void NextCar() => MovePanel(Row, Row.AnchoredPosition.X - EntryWidth, Row.AnchoredPosition.Y);

    /// <summary>Slides the row one entry to the right, towards earlier cars.</summary>
    public void PreviousCar() => MovePanel(Row, Row.AnchoredPosition.X + EntryWidth, Row.AnchoredPosition.Y);

    public void MovePanel(RectTransform panel, float x, float y) => StartRoutine(Move(panel, new Vector2(x, y)));

    /// <summary>Eases <paramref name="rt"/> to <paramref name="targetPos"/> over 0.2 s of frame time; a request while a slide runs is dropped.</summary>
    public IEnumerator Move(RectTransform rt, Vector2 targetPos)
    {
        if (isLerping)
        {
            yield break;
        }
        isLerping = true;
        var step = 0f;
        while (true)
        {
            step += Engine.Clock.DeltaTime * 5f;
            rt.AnchoredPosition = Vector2.Lerp(rt.AnchoredPosition, targetPos, Math.Clamp(step, 0f, 1f));
            yield return Wait.EndOfFrame;
            if (step >= 1f)
            {
                isLerping = false;
                yield break;
            }
        }
    }
}
