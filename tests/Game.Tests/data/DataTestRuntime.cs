using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.Game.Tests.data;

/// <summary>
/// A fresh runtime whose manual clock stands at 2026-01-01 12:00 local (UTC, no offset), with the game data store
/// holding nothing: each test installs the catalogues and records it needs.
/// </summary>
public sealed class DataTestRuntime : IDisposable
{
    private readonly CoreTestRuntime _core = new();

    public DataTestRuntime() => GameDataManager.ResetState();

    public CapturingLogSink LogSink => _core.LogSink;

    public ManualClock Clock => _core.Clock;

    public Runtime Runtime => _core.Runtime;

    public GameDataState State => GameDataManager.State;

    /// <summary>A character catalogue with the given entries, each "StringId" or "StringId@chapter", held by the store.</summary>
    public CharacterAssetMap HoldCharacters(params string[] entries)
    {
        var map = new CharacterAssetMap();
        foreach (var entry in entries)
        {
            var parts = entry.Split('@');
            var id = parts[0];
            var asset = new CharacterAsset(CharacterUtil.StringIdToID(id), null) { Chapter = parts.Length > 1 ? int.Parse(parts[1]) : -1 };
            map.GetCharacterDataAll(CharacterUtil.StringIdToType(id))!.Add(asset);
        }
        State.CharacterAssetMap = map;
        return map;
    }

    public void Dispose() => _core.Dispose();
}
