using Bolterra.Engine.Ragdoll;
using Common.Configs;

namespace Bolterra.Configs;

/// <summary>A mutable uid-count pair: a fight reward entry.</summary>
public class ConsumableModel
{
    public ConsumableModel() { }
    public ConsumableModel(string uid, int count) { Uid = uid; Count = count; }

    public int Count { get; set; }
    public string Uid { get; set; } = "";
}
