/*
 * Fills four labels from one weapon's config: Setup builds each string, partly through DamageText
 * and FireModeText, and passes it with its label to RobotInfoView.Set. No config is kept, so later
 * changes to it show only after another Setup.
 */
using System.Globalization;
using Bolterra.Configs;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Engine.Ragdoll;
using Bolterra.UI.Model;
using Common.View;

namespace Bolterra.UI.View;

/// <summary>The figures of the chosen weapon.</summary>
public sealed class WeaponInfoView : Behaviour
{
    public Text? _weaponName;
    public Text? _weaponDamage;
    public Text? _fireMode;
    public Text? _weaponRateOfFire;

    public void Setup(ConsumableWeaponConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        RobotInfoView.Set(_weaponName, RichText.Escape(config.WeaponName ?? ""));
        RobotInfoView.Set(_weaponDamage, DamageText(config));
        RobotInfoView.Set(_fireMode, FireModeText(config.FireMode));
        RobotInfoView.Set(_weaponRateOfFire, RobotInfoView.Number(config.RateOfFire));
    }

    /// <summary>Damage per bullet, times the bullets of one pull where a pull fires more than one.</summary>
    public static string DamageText(ConsumableWeaponConfig config)
    {
        // Five bullets per shot append "x5" to the damage figure; a single bullet, or SingleShot
        // mode whatever its count, leaves the figure alone.
        var text = RobotInfoView.Number(config.Damage);
        if (config.BulletsPerShot > 1 && config.FireMode != WeaponFireMode.SingleShot)
            text += string.Format(CultureInfo.InvariantCulture, "x{0}", config.BulletsPerShot);
        return text;
    }

    /// <summary>
    /// Modes other than SingleShot show their enum member's own name, so renaming a member changes
    /// the label.
    /// </summary>
    public static string FireModeText(WeaponFireMode mode) => mode == WeaponFireMode.SingleShot ? "Semi-auto" : mode.ToString();
}
