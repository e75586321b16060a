namespace Bolterra.Engine.Network;

/// <summary>A link that could not be opened; the message is fit to show the player.</summary>
public sealed class NetLinkException(string message) : Exception(message);
