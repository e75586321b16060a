
namespace Common.Configs;

/// <summary>A flow chart of commands; nothing reads it.</summary>
public class FlowChartConfig : BaseConfig
{
    public List<FlowCommand> resources = new();
}
