/*
 * Fills the caller's catalog by running one factory method after another and adding the definition
 * each returns. Add is given no separate name: the item and effect factories, for instance, pass
 * their ModelNames constant to PartBuilder.Build. A new model therefore needs a constant, a
 * factory that builds under it, and an Add call here.
 */
using Brumora.Platform.Content;

namespace Brumora.Game.Content.Models;

/// <summary>Registers every model of the game under its <see cref="ModelNames"/> name.</summary>
public static class GameModels
{
    public static void RegisterAll(ModelCatalog catalog)
    {
        // Checked first, so a null catalog fails before a model is built.
        ArgumentNullException.ThrowIfNull(catalog);

        catalog.Add(BikeModels.Indian());
        catalog.Add(BikeModels.Dirtbike());
        catalog.Add(BikeModels.Scooter());
        catalog.Add(BikeModels.Harley());
        catalog.Add(BikeModels.Ducati());
        catalog.Add(RiderParts.Standalone(ModelNames.Rider, BikeModels.CruiserRider));
        catalog.Add(BikeModels.Flame());
        catalog.Add(ItemModels.ShadowBlob());

        catalog.Add(RoadModels.City());
        catalog.Add(RoadModels.Countryside());
        catalog.Add(RoadModels.Desert());
        catalog.Add(RoadModels.Coast());
        catalog.Add(RoadModels.Snow());
        catalog.Add(StructureModels.StoneArch());
        catalog.Add(StructureModels.TunnelMouth());
        catalog.Add(StructureModels.SteelTruss());
        catalog.Add(StructureModels.RoadOverlay());

        // Traffic kinds follow ModelNames.Traffic, not this order: the truck is kind 1 there but
        // is added third here.
        catalog.Add(TrafficModels.Car2());
        catalog.Add(TrafficModels.Car1());
        catalog.Add(TrafficModels.Truck());
        catalog.Add(TrafficModels.Jeep());
        catalog.Add(TrafficModels.Pickup());

        catalog.Add(ItemModels.Coin());
        catalog.Add(ItemModels.Transformer());
        catalog.Add(ItemModels.Magnet());

        catalog.Add(EffectModels.Explosion());
        catalog.Add(EffectModels.Fire());
        catalog.Add(EffectModels.Splash());
        catalog.Add(EffectModels.Thunder());
        catalog.Add(EffectModels.Gold());
    }
}
