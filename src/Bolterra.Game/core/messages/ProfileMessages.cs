using Dispatcher;
using FSM;

namespace Bolterra.Messages;

/// <summary>A change to the saved profile that no other message reports (the player's name).</summary>
public sealed class ProfileChangedMessage : BaseMessage { }

/// <summary>Any change of owned counts, and the load of saved counts.</summary>
public sealed class UpdateConsumablesMessage : BaseMessage { }

public sealed class WeaponSelectedMessage : BaseMessage
{
    public WeaponSelectedMessage(string uid) { Uid = uid; }
    public string Uid { get; }
}

public sealed class RobotSelectedMessage : BaseMessage
{
    public RobotSelectedMessage(string uid) { Uid = uid; }
    public string Uid { get; }
}
