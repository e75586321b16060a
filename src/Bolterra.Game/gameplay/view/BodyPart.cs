using Bolterra.Engine.Scene;

namespace View;

/// <summary>One limb of a robot model: its part, the visible object hidden when it is shot off, and the effect then.</summary>
[Serializable]
public class BodyPart
{
    public Bolterra.Engine.Ragdoll.BodyPartId bodyParts;
    public SceneObject? gameObject;
    public FxController? limbFx;
}
