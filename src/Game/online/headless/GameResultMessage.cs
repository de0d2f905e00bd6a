using Quarnfell.Engine.Online;

namespace Brennix.Base.Headless;

/// <summary>A player's outcome in the result the headless reports.</summary>
public enum GameResult
{
    Win = 1,
    Lose = 2,
    Tie = 3,
}

/// <summary>One player's line of the game result.</summary>
public sealed class UserResult(long portalID, int sfsID, GameResult result, int trophy)
{
    public long portalID = portalID;
    public GameResult result = result;
    public int trophy = trophy;
    public int sfsID = sfsID;

    public DataObject ToSFSObject() => new DataObject()
        .PutLong("portal_id", portalID)
        .PutInt("result", (int)result)
        .PutInt("trophy_amount", trophy)
        .PutInt("sfs_id", sfsID);
}

/// <summary>Builds and sends the "send_game_result" message.</summary>
public static class Utilities
{
    /// <summary>"game_code" and "results", one object per player in the given order.</summary>
    public static DataObject SamplingData(string gameCode, UserResult[] results)
    {
        var array = new DataArray();
        foreach (var r in results) array.Add(r.ToSFSObject());
        return new DataObject().PutUtfString("game_code", gameCode).PutDataArray("results", array);
    }

    public static void UpdateGameResult(string gameCode, UserResult[] results) => SmartFoxBridgeHeadless.SendUpdateGameResult(SamplingData(gameCode, results));

    /// <summary>The same request sent through <paramref name="client"/>; a request that cannot go is logged.</summary>
    public static void UpdateGameResult(RoomClient client, string gameCode, UserResult[] results)
    {
        try
        {
            client.Send(new ExtensionRequest("send_game_result", SamplingData(gameCode, results)));
        }
        catch (RoomRequestException e)
        {
            Quarnfell.Engine.Log.Warning("[Utilities] 'send_game_result' is not sent: " + e.Message);
        }
    }
}
