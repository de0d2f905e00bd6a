/*
 * Drives REST requests as routines on a scene object, so they progress only while the loops here
 * tick the runtime. A warm-up runs 500 requests to completion, then 5000 more are timed, with a
 * new one started whenever fewer than eight are open. The masking of a larger response is timed
 * last, with no network involved.
 */
using System.Diagnostics;
using System.Text;
using Brennix.WebRequest;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;
using Quarnfell.Online.TestServer;

namespace Quarnfell.Bench;

/// <summary>
/// REST GETs of a 1 kB JSON body from the loopback web server, 8 in flight, the frame loop ticked flat out: requests
/// a second and bytes allocated (all threads) per request. Then masking a 10 kB response for the log.
/// </summary>
public static class RestBench
{
    /// <summary>
    /// Has no behaviour of its own; it exists because a routine must be started on a component.
    /// </summary>
    private sealed class Host : Component;

    public static void Run()
    {
        Log.ClearSinks();
        using var server = new TestWebServer();
        // The 980 letters and 28 characters of JSON around them make 1008 bytes.
        var body = new JObject { ["responseCode"] = 0, ["data"] = new string('x', 980) }.ToString(Newtonsoft.Json.Formatting.None);
        server.Route("GET", "/bench", 200, body);
        using var runtime = new Runtime();
        WebRequestManager.SetHandler(new DefaultWebRequestHandler());
        var host = new SceneObject("bench").AddComponent<Host>();
        var url = server.BaseUrl + "/bench";
        var done = 0;
        var started = 0;
        RequestSuccess ok = _ => done++;
        // Throws, so a failed request can never be counted as done.
        RequestError fail = (_, c) => throw new InvalidOperationException("request failed with " + c);
        void Start() { started++; host.StartRoutine(RestClient.GET(url, ok, fail, fail, null)); }

        // The difference between started and done is the number in flight, which every later
        // refill keeps at eight.
        for (var i = 0; i < 8; i++) Start();
        while (done < 500) { runtime.Tick(1f / 60f); while (started - done < 8) Start(); }

        const int count = 5_000;
        var goal = done + count;
        GC.Collect();
        // Counts the whole process, since requests may allocate on threads that a per-thread
        // counter would miss.
        var before = GC.GetTotalAllocatedBytes(true);
        var watch = Stopwatch.StartNew();
        // Starting stops at the goal, so by the time the last request is done none is left in
        // flight.
        while (done < goal)
        {
            runtime.Tick(1f / 60f);
            while (started - done < 8 && started < goal) Start();
        }
        watch.Stop();
        var bytes = (GC.GetTotalAllocatedBytes(true) - before) / (double)count;
        Console.WriteLine($"rest GET 1 kB, 8 in flight: {count / watch.Elapsed.TotalSeconds:0} requests a second (target at least 2000), {bytes:0} bytes allocated per request (all threads), over {count} requests");

        var rows = new JArray();
        var i2 = 0;
        // Adds rows until the array's text reaches 10,000 characters. The id is read before i2 is
        // raised, so the first row has id 0 but user1 and score 7.
        while (rows.ToString(Newtonsoft.Json.Formatting.None).Length < 10_000)
            rows.Add(new JObject { ["id"] = i2++, ["email"] = "user" + i2 + "@example.invalid", ["name"] = "player " + i2, ["score"] = i2 * 7 });
        var response = new JObject { ["responseCode"] = 0, ["accessToken"] = "secret", ["lData"] = rows }.ToString(Newtonsoft.Json.Formatting.None);
        var r = Measure.Run(() => LogMask.Text(response), warmup: 50, calls: 500);
        Measure.Print($"rest mask {Encoding.UTF8.GetByteCount(response) / 1024.0:0.0} kB response", r, targetMicroseconds: 200);
        // The handler is static and would outlive this runtime, so it is cleared before the next
        // benchmark.
        WebRequestManager.SetHandler(null);
    }
}
