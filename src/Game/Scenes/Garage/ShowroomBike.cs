using Slipstream.Engine.Core;
using Slipstream.Game.Catalog;
using Slipstream.Game.Models;

namespace Slipstream.Game.Scenes.Garage;

/// <summary>
/// On the turntable's mount: shows the bike the player has chosen, in its own build and colours,
/// and builds it again as soon as the choice changes.
/// </summary>
public sealed class ShowroomBike : Component
{
    /// <summary>Name of the bike on the turntable now.</summary>
    public string shownBike = "";

    private SceneObject? _model;

    protected override void Awake() => Show(ShopCatalog.SelectedBike(Prefs));

    protected override void Update()
    {
        var chosen = ShopCatalog.SelectedBike(Prefs);
        if (chosen.Name != shownBike) Show(chosen);
    }

    private void Show(BikeItem bike)
    {
        if (_model != null) Destroy(_model);
        _model = MotorbikeModel.Build(SceneObject, MotorbikeLook.For(bike), wheelSpin: 0f).Root;
        shownBike = bike.Name;
    }
}
