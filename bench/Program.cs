/*
 * Maps command-line names to benchmark methods and runs the chosen ones one after another on the
 * main thread. The exit code is 0 when all of them ran and 2 when a name is unknown; an exception
 * from a benchmark is not caught here and ends the run.
 */
using Quarnfell.Bench;

// Names match whatever their case, so "MAP" finds "map". A new benchmark needs only an entry here
// to be run by name, by default and in the list of known names.
var benches = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["frame"] = FrameLoopBench.Run,
    ["downloader"] = DownloaderBench.Run,
    ["steering-behaviours"] = SteeringBench.Run,
    ["battleview"] = BattleViewBench.Run,
    ["draw"] = DrawFrameBench.Run,
    ["events"] = EventBusBench.Run,
    ["kit"] = KitBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["timer"] = TimerBench.Run,
    ["tweens"] = TweenBench.Run,
    ["kit-brains"] = KitBrainBench.Run,
    ["save"] = SaveDataBench.Run,
    ["records"] = RecordBench.Run,
    ["catalogues"] = CatalogueBench.Run,
    ["store"] = GameDataStoreBench.Run,
    ["ui"] = UIBench.Run,
    ["hud"] = HudBench.Run,
    ["skeleton"] = SkeletonBench.Run,
    ["popups"] = PopupBench.Run,
    ["intro"] = IntroBench.Run,
    ["widgets"] = WidgetListBench.Run,
    ["saves"] = SavesBench.Run,
    ["objects"] = RoomObjectBench.Run,
    ["room-client"] = RoomClientBench.Run,
    ["netphysics"] = NetPhysicsBench.Run,
    ["damage"] = DamageBench.Run,
    ["weapons"] = WeaponsBench.Run,
    ["map"] = MapBench.Run,
    ["units"] = UnitsBench.Run,
    ["battle"] = BattleBench.Run,
    ["battle-frame"] = BattleBench.RunFrame,
    ["run-floor"] = RunFloorBench.Run,
    ["sprites"] = SpriteBench.Run,
    ["buffs"] = BuffsBench.Run,
    ["skills"] = SkillsBench.Run,
    ["battle-hud"] = BattleHudBench.Run,
    ["rest"] = RestBench.Run,
    ["steering"] = SquadSteeringBench.Run,
    ["shop"] = ShopBench.Run,
    ["spells"] = SpellsBench.Run,
    ["wheel"] = LuckyWheelBench.Run,
    ["roster"] = RosterBench.Run,
    ["lobby"] = LobbyBench.Run,
};

var chosen = args.Length == 0 ? benches.Keys.ToArray() : args;
// Names are checked only when their turn comes: "physics typo map" runs physics, reports typo and
// stops before map. A name given twice runs twice.
foreach (var name in chosen)
{
    if (!benches.TryGetValue(name, out var bench))
    {
        Console.Error.WriteLine($"Unknown benchmark '{name}'. Known: {string.Join(", ", benches.Keys)}");
        return 2;
    }
    bench();
}
return 0;
