namespace Bolterra.Profile;

/// <summary>The player's persistent state: the inventory and the identity record. It fills and reads the save
/// document (a string-keyed map); the storage turns that map into the file and back.</summary>
public interface IUserProfile
{
    UserInventory Inventory { get; }
    UserInfo Info { get; }
    /// <summary>What the player has fought, won and earned over time.</summary>
    CareerRecord Career { get; }
    /// <summary>Writes the profile into the save document.</summary>
    void FillData(Dictionary<string, object?> data);
    /// <summary>Reads the profile from the save document; missing keys keep their current values.</summary>
    void Update(Dictionary<string, object?> data);
}

// The profile's two records: their members come with the profile's own code (partial declarations).
public sealed partial class UserInventory { }

public sealed partial class UserInfo { }
