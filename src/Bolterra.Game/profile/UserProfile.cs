using Common.Utility;
using Dispatcher;

namespace Bolterra.Profile;

/// <summary>Holder of the profile's inventory.</summary>
public sealed partial class UserInventory
{
    readonly Inventory _inventory;

    public UserInventory(IEventBroadcaster broadcaster) { _inventory = new Inventory(broadcaster); }

    public IInventory Inventory => _inventory;

    public void FillData(Dictionary<string, object?> data) => _inventory.FillData(data);
    public void Update(Dictionary<string, object?> data) => _inventory.Update(data);
    public void Update(Dictionary<string, object?> data, ICollection<string>? problems) => _inventory.Update(data, problems);
}

/// <summary>The player's identity record. Its public fields are what the save document holds under "UserInfo":
/// add none that should not be saved.</summary>
public sealed partial class UserInfo
{
    public const string UserInfoKey = "UserInfo";

    public string Name = "Player";

    public void FillData(Dictionary<string, object?> data) => data[UserInfoKey] = Utils.ToDictionary(this);

    public void Update(Dictionary<string, object?> data) => Update(data, null);

    /// <summary>Copies the entries of the document's "UserInfo" object that name a member and hold a value of its
    /// type; a value of another type (or null) is skipped and the member keeps its value.</summary>
    public void Update(Dictionary<string, object?> data, ICollection<string>? problems)
    {
        if (!data.TryGetValue(UserInfoKey, out var value)) return;
        if (value is not Dictionary<string, object?> info)
        {
            Report(problems, $"\"{UserInfoKey}\" is {Inventory.Describe(value)}, not an object; the player's name is kept");
            return;
        }
        var fitting = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var entry in info)
        {
            var memberType = Utils.MemberType(typeof(UserInfo), entry.Key);
            if (memberType == null) continue; // names no member: ignored
            if (entry.Value != null && memberType.IsInstanceOfType(entry.Value)) fitting[entry.Key] = entry.Value;
            else Report(problems, $"\"{UserInfoKey}\".\"{entry.Key}\" is {Inventory.Describe(entry.Value)}, not a {memberType.Name}; it is kept as it was");
        }
        Utils.UpdateByDictionary(this, fitting);
    }

    static void Report(ICollection<string>? problems, string text)
    {
        Bolterra.Engine.Platform.Log.Warning("Save: " + text);
        problems?.Add(text);
    }
}

/// <summary>The player's persistent state: the inventory, the identity record and the career.</summary>
public class UserProfile : IUserProfile
{
    public UserProfile(IEventBroadcaster broadcaster)
    {
        Inventory = new UserInventory(broadcaster);
        Info = new UserInfo();
        Career = new CareerRecord();
    }

    public UserInventory Inventory { get; }
    public UserInfo Info { get; }
    public CareerRecord Career { get; }

    public void FillData(Dictionary<string, object?> data)
    {
        Inventory.FillData(data);
        Info.FillData(data);
        // Last: the keys before it keep their places in the file.
        Career.FillData(data);
    }

    public void Update(Dictionary<string, object?> data) => Update(data, null);

    /// <summary>As <see cref="Update(Dictionary{string, object?})"/>, collecting what was bad and skipped.</summary>
    public void Update(Dictionary<string, object?> data, ICollection<string>? problems)
    {
        Inventory.Update(data, problems);
        Info.Update(data, problems);
        Career.Update(data, problems);
    }
}
