using Bolterra.Engine.Scene;

namespace View;

/// <summary>The point of a robot model that the other fighter's bullets steer toward.</summary>
public class EnemyTarget : Component { }
