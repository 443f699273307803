using Brasswork.Engine;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Progress;

namespace Brasswork.Game.App;

/// <summary>
/// The per-weapon prices of the parts and camouflage pads: the catalogue's price of the item, dearer
/// for bigger guns (the same part costs more on a rifle), rounded to tens. Free and video-only items
/// (price 0 and −1) stay so on every weapon.
/// </summary>
public sealed class ShopPrices
{
    private readonly DataBase _db;

    private ShopPrices(DataBase db) => _db = db;

    public static ShopPrices Load() => new(DataBase.Load());

    public static ShopPrices From(DataBase db) => new(db);

    /// <summary>Price factor of a weapon class.</summary>
    public static float ClassFactor(WeaponClass c) => c switch
    {
        WeaponClass.Pistol => 1f,
        WeaponClass.Smg => 1.3f,
        _ => 1.6f,
    };

    /// <summary>The item's price on each weapon number (0-7).</summary>
    public List<int> PerWeapon(string nameObj, int id)
    {
        int? basePrice = null;
        foreach (var item in _db.lockList)
            if (item.nameObj == nameObj && item.id == id) { basePrice = item.cost; break; }
        if (basePrice == null && id == 0) basePrice = 0; // the plain finish and "no parts" are never sold
        if (basePrice == null)
        {
            Log.Warning($"Shop prices: the catalogue has no price for {nameObj} {id}; it is free on every weapon");
            basePrice = 0;
        }
        var list = new List<int>(WeaponModels.Count);
        for (int w = 0; w < WeaponModels.Count; w++)
        {
            int p = basePrice.Value;
            list.Add(p <= 0 ? p : (int)MathF.Round(p * ClassFactor(WeaponModels.ClassOf(w)) / 10f) * 10);
        }
        return list;
    }
}
