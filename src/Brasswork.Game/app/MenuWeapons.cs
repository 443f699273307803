using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.UI;
using Brasswork.Game.Art.Models;

namespace Brasswork.Game.App;

/// <summary>The menu's weapons by number: their models, pictures and text keys.</summary>
public static class MenuWeapons
{
    public const int Count = WeaponModels.Count;

    /// <summary>The catalogue model of weapon <paramref name="weapon"/>; null (logged) outside 0-7.</summary>
    public static string? ModelName(int weapon)
    {
        if (WeaponModels.IsWeapon(weapon)) return WeaponModels.ModelName(weapon);
        Log.Warning($"There is no weapon {weapon}: weapons go from 0 to {Count - 1}");
        return null;
    }

    /// <summary>The class's text key: pistol, submachine gun or rifle.</summary>
    public static string ClassKey(int weapon) => WeaponModels.ClassOf(weapon) switch
    {
        WeaponClass.Pistol => "class_pistol",
        WeaponClass.Smg => "class_smg",
        _ => "class_rifle",
    };

    public static string NameKey(int weapon) => "weapon_" + weapon.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string DescriptionKey(int weapon) => "weapon_desc_" + weapon.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The side view of weapon <paramref name="weapon"/>, muzzle to the right, a little from above.</summary>
    public static Sprite Picture(int weapon, int width, int height) =>
        Brasswork.Engine.Engine.Current.Get<ModelPictures>().Get(ModelName(weapon) ?? "", -90f, 8f, width, height);
}

/// <summary>The third screen's card: the chosen weapon's class, name and description, read each time it shows.</summary>
public sealed class WeaponCard : Component
{
    public Text? nameText, classText, descriptionText;

    protected override void OnEnable()
    {
        int weapon = Progress.Setting.Instance?.gb?.choose ?? 0;
        var texts = Localization.DLocalizationManager.Instance;
        if (nameText != null) nameText.Value = texts.GetLocalText(MenuWeapons.NameKey(weapon));
        if (classText != null) classText.Value = texts.GetLocalText(MenuWeapons.ClassKey(weapon));
        if (descriptionText != null) descriptionText.Value = texts.GetLocalText(MenuWeapons.DescriptionKey(weapon));
    }
}
