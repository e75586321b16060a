
/*
 * Names two ways of repeating; Restart is zero, hence the default.
 */
namespace Bolterra.Engine.Rendering;

public enum LoopType { Restart, Yoyo }
