using Bolterra.Engine.Scene;

namespace View;

/// <summary>The hand of a robot model; the weapon is attached under it.</summary>
public class WeaponPlaceholder : Component { }
