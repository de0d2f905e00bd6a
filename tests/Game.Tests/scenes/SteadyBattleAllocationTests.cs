/*
 * Measures how many bytes the thread allocates while a battle runs on. The test installs its own
 * audio backend, builds the room and both sides, and raises all health so that nobody dies. It
 * then runs a long warm-up before counting over a fixed number of frames. Damage and sound counts
 * are taken around the same window to show that the fight was really going on.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.combat;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.scenes;

/// <summary>
/// A fight that never ends (every health far too large to empty): the shipped hero, a swordsman and an archer against
/// rats and bone archers, with brains, weapons, arrows, hit flashes and sounds. Once every pool has been used, a run of
/// frames allocates nothing. The audio backend is a stand-in with one reused voice, so the fight's own code is measured.
/// </summary>
public sealed class SteadyBattleAllocationTests : IDisposable
{
    private readonly UnitTestRuntime _rt = new();

    public SteadyBattleAllocationTests()
    {
        GameCatalogues.Load(ContentCatalogue.Current);
        UnitTemplates.Register(TemplateLibrary.Current);
    }

    public void Dispose() => _rt.Dispose();

    private static T Spawn<T>(string id, Vector2 at) where T : CharacterBase
    {
        var stats = ContentCatalogue.Current.Load<CharacterStats>(id + "Stats").WaitForCompletion()!;
        var unit = Objects.Instantiate(stats.Prefab.LoadAssetAsync().WaitForCompletion()!);
        unit.Transform.Position = new Vector3(at, 0f);
        return unit.GetComponent<T>()!;
    }

    [Fact]
    public void A_warm_fight_of_shipped_units_allocates_nothing_frame_after_frame()
    {
        var voice = new ReusedVoice();
        // One object fills two roles: the backend that starts sounds, and the frame service that
        // makes them run out. Without the second registration a sound would count as playing until
        // someone stopped it.
        _rt.Runtime.Services.Set<IAudioBackend>(voice);
        _rt.Runtime.AddFrameService(voice);
        Objects.Build(() =>
        {
            var room = new SceneObject("Room");
            TileMap.Build(room, RoomLayout.BareWalled("Room", 16, 10));
            return room;
        });
        var hero = Spawn<HeroCharacter>("Hero1", new Vector2(3f, 5f));
        Objects.Build(() =>
        {
            var run = new SceneObject("GamePlay").AddComponent<GamePlayQF>();
            run._heroCharacter = hero;
            run.GameChapter = new SceneObject("Chapter", run.Transform).AddComponent<QFChapter>();
            return run;
        });
        var units = new List<CharacterBase>
        {
            hero,
            Spawn<TroopCharacter>("Troop1", new Vector2(2f, 4f)),
            Spawn<TroopCharacter>("Troop2", new Vector2(2f, 6f)),
            Spawn<EnemyCharacter>("Enemy1", new Vector2(9f, 4f)),
            Spawn<EnemyCharacter>("Enemy1", new Vector2(9.5f, 6f)),
            Spawn<EnemyCharacter>("Enemy2", new Vector2(12f, 5f)),
        };
        // A first tick runs before the health is overwritten below.
        _rt.Tick();
        foreach (var unit in units)
        {
            var health = unit.Health!;
            // Initial and current health start equal, so InitialHealth minus CurrentHealth is the
            // damage a unit has taken so far.
            health.MaximumHealth = health.InitialHealth = 1e6f;
            health.SetHealth(1e6f);
        }
        // The warm-up must be long enough for first-time work, such as loading a clip or filling a
        // pool, to happen before the count starts.
        _rt.RunFor(30.0);
        // These sums allocate through the lambda and the enumerator, so they are taken before the
        // first byte reading and again only after the second.
        var hits = units.Sum(u => u.Health!.InitialHealth - u.Health.CurrentHealth);
        var plays = voice.Plays;

        // The counter covers the current thread only and grows without regard to collections, so
        // the difference is what this thread allocated in the 600 frames, even if a collection ran
        // in between.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _rt.Run(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // An idle battle would also allocate nothing, so both the damage and the number of sounds
        // must have grown for the zero to mean anything.
        Assert.True(units.Sum(u => u.Health!.InitialHealth - u.Health.CurrentHealth) > hits, "the fight went on");
        Assert.True(voice.Plays > plays, "sounds played");
        Assert.Equal(0, allocated);
    }

    /// <summary>Hands out one voice for every sound: it plays for a tenth of a second of real time, then ends.</summary>
    private sealed class ReusedVoice : IAudioBackend, IAudioVoice, IFrameService
    {
        /// <summary>
        /// Counts the starts, including those that cut off a sound still running.
        /// </summary>
        public int Plays;
        private float _left;

        public bool IsAvailable => false;
        private readonly Dictionary<string, AudioClip> _clips = new();

        /// <summary>
        /// A path allocates its clip on first use and gets the same object afterwards, so repeated
        /// sounds add nothing to the count.
        /// </summary>
        public AudioClip? Load(string contentPath)
        {
            if (!_clips.TryGetValue(contentPath, out var clip)) _clips.Add(contentPath, clip = new AudioClip(contentPath, 0.1f));
            return clip;
        }

        /// <summary>
        /// Returns this object itself, so callers share one voice: a new sound replaces the clip,
        /// volume and remaining time of the one before.
        /// </summary>
        public IAudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false)
        {
            Plays++;
            Clip = clip;
            Volume = volume;
            Pitch = pitch;
            Loop = loop;
            _left = 0.1f;
            return this;
        }

        public void Update(float realDelta) => _left -= realDelta;

        /// <summary>
        /// Uses the unscaled delta, so sounds run out at the same pace when game time is slowed or
        /// stopped.
        /// </summary>
        public void RunFrame(Runtime runtime) => Update(runtime.UnscaledDeltaTime);

        public AudioClip Clip { get; private set; } = null!;
        public float Volume { get; set; }
        public float Pitch { get; set; }
        public bool Loop { get; set; }
        public Vector3 Position { get; set; }
        public bool IsPlaying => _left > 0f;
        public bool IsPaused => false;
        /// <summary>
        /// Derived from the time left: 0.04 s after a start _left is 0.06, so Time is 0.04 and
        /// IsPlaying still holds. The last update may take _left below zero, and Time then reads
        /// slightly over 0.1.
        /// </summary>
        public float Time => 0.1f - _left;
        public void Stop() => _left = 0f;
        public void Pause() { }
        public void Resume() { }
    }
}
