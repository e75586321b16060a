
/*
 * Offers a two-way sizing choice; a field left unset is Unconstrained (0).
 */
namespace Bolterra.Engine.UI;

public enum FitMode { Unconstrained, PreferredSize }
