/*
 * Supplies skeleton tests with one JSON skeleton and a way to locate content shipped in the
 * repository. The JSON can be used as text, to build an asset, or parsed through Data. It covers
 * several cases on purpose-sized numbers: "once" lists its events out of time order and has a
 * stepped key, while "loop" gives no duration, so its 0.5 s must come from its last key. The
 * "blue" skin replaces only the "base" slot's attachment. Changing a number here shifts expected
 * positions, sizes and times in the tests that use it.
 */
namespace Quarnfell.Engine.Tests.Skeletal;

/// <summary>Small skeletons written for the tests, and the repository's content folder.</summary>
internal static class SkeletonFixtures
{
    /// <summary>Two bones, two slots; "once" lasts 1 s with events at 0 and 0.5, "loop" lasts 0.5 s with an event at 0.25.</summary>
    public const string Json = """
    {
      "name": "fixture",
      "bones": [
        { "name": "root" },
        { "name": "arm", "parent": "root", "x": 1, "rotation": 90 }
      ],
      "slots": [
        { "name": "base", "bone": "root", "color": "#ff0000", "attachment": "box" },
        { "name": "hand", "bone": "arm", "attachment": "tri" }
      ],
      "skins": {
        "default": {
          "base": { "box": { "type": "rect", "width": 2, "height": 1 } },
          "hand": { "tri": { "type": "polygon", "points": [0, 0, 1, 0, 0, 1], "color": "#00ff00" } }
        },
        "blue": {
          "base": { "box": { "type": "circle", "radius": 0.5, "color": "#0000ff" } }
        }
      },
      "events": { "ping": { "int": 7 } },
      "animations": {
        "once": {
          "duration": 1,
          "bones": {
            "arm": {
              "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ],
              "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.5, "x": 2, "y": 0, "curve": "stepped" }, { "time": 1, "x": 4, "y": 0 } ]
            }
          },
          "slots": { "base": { "color": [ { "time": 0, "color": "#ffffffff" }, { "time": 1, "color": "#ffffff00" } ] } },
          "events": [ { "time": 0.5, "name": "ping" }, { "time": 0, "name": "ping", "int": 1 } ]
        },
        "loop": {
          "bones": { "root": { "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 0.5, "x": 2, "y": 2 } ] } },
          "events": [ { "time": 0.25, "name": "ping" } ]
        },
        "other": { "duration": 2 }
      }
    }
    """;

    /// <summary>
    /// Parses the JSON afresh on each call. A null result fails the calling test with the parser's
    /// own error text, which is why the return can drop the null check.
    /// </summary>
    public static SkeletonData Data()
    {
        var data = SkeletonJson.Parse(Json, "fixture", out var error);
        Assert.True(data is not null, error);
        return data!;
    }

    public static string ContentRoot
    {
        get
        {
            // Climbs from the test binaries' folder towards the drive root, where Parent becomes
            // null and the loop ends.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                // Both the solution file and the folder must sit in the same directory, so a
                // "content" folder lying elsewhere on the way up is passed over.
                if (File.Exists(Path.Combine(dir.FullName, "Quarnfell.slnx")) && Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
        }
    }
}
