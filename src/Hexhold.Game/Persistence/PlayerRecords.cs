namespace Hexhold.Game.Persistence;

// The records that carry the player's progress between the store, the game server and the account screen.
// Field order is the order of the JSON members; RecordJson writes and reads them.

/// <summary>The server's save record: sent to "/SaveData", returned by "/LoadData".</summary>
public sealed class DynamicData
{
    public int PlayerId;
    public string? AuthPass;
    public int Level;
    public int Coin;
    public int Star;
    public int Season;
    public string? Step;
    public string? Equipment;
    public int HeartTime;
    public string? Booster;
}

/// <summary>The registration request and the login reply. Its account number's key starts lower case, unlike <see cref="DynamicData"/>.</summary>
public sealed class PlayerData
{
    public int playerId;
    public string? AuthPass;
    public string? Name;
    public string? Password;
    public string? Email;
    public int Level;
    public int Coin;
    public int Star;
    public int Season;
    public string? Step;
    public string? Equipment;
    public int HeartTime;
    public string? Booster;
}

/// <summary>The login request.</summary>
public sealed class LoginData
{
    public string? Password;
    public string? Email;
}

/// <summary>The load request; the account number travels as decimal text here.</summary>
public sealed class AuthorizationData
{
    public string? PlayerId;
    public string? AuthPass;
}
