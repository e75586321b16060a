namespace Common.Models;

/// <summary>Marker of every model handed to a game state on entry or to a window when it opens.</summary>
public interface IBaseModel { }
