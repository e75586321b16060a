
namespace Common;

/// <summary>One step of a flow chart; it holds nothing.</summary>
[Serializable]
public class FlowCommand { }
