/*
 * Checks typed configuration lookups, their refresh over HTTP, the loading of configuration
 * assets, the creation of MonoSingleton instances, enum descriptions and the device id.
 * Configuration lives in static state per configuration type, so the lookup tests set it through
 * SetForTests or confAsset before reading. The fetch test serves its bodies from TinyServer, a
 * listener on the local machine whose body and status can be changed between requests. The
 * singleton tests count Init and DeInit calls in static counters, which they reset first.
 */
using System.ComponentModel;
using System.Net;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests;

/// <summary>
/// Serves as the type argument that keeps these tests' values apart from GameConf. No asset exists
/// under its name, which the asset test relies on.
/// </summary>
public sealed class RemoteConf : BaseConf;

public sealed class CountingSingleton : MonoSingleton<CountingSingleton>
{
    /// <summary>
    /// Shared by all instances and raised with Interlocked because Init may run on either of two
    /// racing threads. A test must zero the counters before it counts.
    /// </summary>
    public static int Inits, DeInits;

    public override void Init() => Interlocked.Increment(ref Inits);

    public override void DeInit() => Interlocked.Increment(ref DeInits);
}

public enum Colour
{
    [Description("bright red")] Red,
    Blue,
}

[Collection("Static")]
public sealed class ConfigHelpersTests
{
    [Fact]
    public void Lookups_answer_defaults_until_a_configuration_arrives()
    {
        ConfigHelp<RemoteConf>.SetForTests(null);
        Assert.Equal(7, ConfigHelp<RemoteConf>.getInt("a", 7));
        Assert.Equal("d", ConfigHelp<RemoteConf>.getString("a", "d"));
        Assert.Equal(1.5f, ConfigHelp<RemoteConf>.getFloat("a", 1.5f));
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. A quoted number is still
    /// parsed, and a JSON null counts as absent and gives the default, here -5.
    /// </summary>
    [Theory]
    [InlineData("3.9", 4)]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("-1.6", -2)]
    [InlineData("12", 12)]
    [InlineData("\"8\"", 8)]
    [InlineData("null", -5)]
    public void Int_lookup_rounds_to_nearest_even(string json, int expected)
    {
        ConfigHelp<RemoteConf>.SetForTests("{\"k\":" + json + "}");
        Assert.Equal(expected, ConfigHelp<RemoteConf>.getInt("k", -5));
        Assert.Equal(-5, ConfigHelp<RemoteConf>.getInt("absent", -5));
    }

    [Fact]
    public void String_and_float_lookups()
    {
        // A string lookup also accepts other kinds: a number comes back as its text, true as
        // "True" with a capital, and an object as compact JSON.
        ConfigHelp<RemoteConf>.SetForTests("{\"s\":\"hi\",\"n\":0.25,\"b\":true,\"o\":{\"x\":1}}");
        Assert.Equal(("hi", "0.25", "True", "{\"x\":1}"),
                     (ConfigHelp<RemoteConf>.getString("s"), ConfigHelp<RemoteConf>.getString("n"),
                      ConfigHelp<RemoteConf>.getString("b"), ConfigHelp<RemoteConf>.getString("o")));
        Assert.Equal(0.25f, ConfigHelp<RemoteConf>.getFloat("n"));
    }

    [Fact]
    public async Task Remote_configuration_is_fetched_from_the_assets_address()
    {
        using var server = new TinyServer();
        server.Body = "{\"speed\":3.9}";
        // Starts from 1 so that a later 4, rounded from 3.9, can only have come from the server.
        ConfigHelp<RemoteConf>.SetForTests("{\"speed\":1}");
        AssetHelp<RemoteConf>.confAsset = new RemoteConf { url = server.Url };

        await ConfigHelp<RemoteConf>.loadConfig();
        Assert.Equal(4, ConfigHelp<RemoteConf>.getInt("speed"));

        // A body that can't be parsed leaves the previous configuration in place, so the lookup
        // still gives 4.
        server.Body = "<html>not json</html>";
        await ConfigHelp<RemoteConf>.loadConfig();
        Assert.Equal(4, ConfigHelp<RemoteConf>.getInt("speed"));

        // The body is valid this time, so a result of 9 would mean that the error status had been
        // ignored.
        server.Status = 500;
        server.Body = "{\"speed\":9}";
        await ConfigHelp<RemoteConf>.loadConfig();
        Assert.Equal(4, ConfigHelp<RemoteConf>.getInt("speed"));
    }

    [Fact]
    public void Shipped_game_configuration_loads_by_type_name()
    {
        // Setting null drops the held asset, so the next read has to load it again by type name.
        AssetHelp<GameConf>.confAsset = null;
        Assert.NotNull(AssetHelp<GameConf>.confAsset);
        Assert.Equal("", AssetHelp<GameConf>.confAsset!.url);
        AssetHelp<RemoteConf>.confAsset = null;
        Assert.Null(AssetHelp<RemoteConf>.confAsset); // no such asset: looked up again next time
    }

    [Fact]
    public void Singleton_is_made_once_when_two_threads_ask_at_once()
    {
        using var game = GameSession.Begin();
        CountingSingleton.Inits = CountingSingleton.DeInits = 0;
        var world = new World();
        // Holds both threads until each is ready, so that they ask for Instance as close together
        // as possible.
        using var go = new Barrier(2);
        var got = new CountingSingleton?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() => { go.SignalAndWait(); got[i] = CountingSingleton.Instance; })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.NotNull(got[0]);
        Assert.Same(got[0], got[1]);
        Assert.Equal(1, CountingSingleton.Inits);
        // A losing thread must not leave a second object behind, so the world may hold just one
        // root.
        var made = Assert.Single(world.Roots);
        Assert.Equal("Singleton of " + typeof(CountingSingleton).FullName, made.Name);
        world.Step(0.02f); // its Start finds itself already the instance
        Assert.Equal(1, CountingSingleton.Inits);

        // Destroying the object runs DeInit once and clears Instance. The null check also shows
        // that reading Instance afterwards makes no replacement here.
        made.DestroyImmediate();
        Assert.Equal(1, CountingSingleton.DeInits);
        Assert.Null(CountingSingleton.Instance);
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void Singleton_takes_a_component_already_in_the_scene()
    {
        using var game = GameSession.Begin();
        CountingSingleton.Inits = 0;
        var world = new World();
        var placed = world.CreateObject("Placed").AddComponent<CountingSingleton>();
        Assert.Same(placed, CountingSingleton.Instance);
        // Init was not run for the component found in the scene, unlike for one that Instance
        // creates itself.
        Assert.Equal(0, CountingSingleton.Inits);
        var second = world.CreateObject("Second").AddComponent<CountingSingleton>();
        world.Step(0.02f);
        Assert.Same(placed, CountingSingleton.Instance);
        Assert.False(second.IsDestroyed); // a later copy is left alone
    }

    /// <summary>
    /// A member without a Description attribute gives an empty string, not its own name.
    /// </summary>
    [Theory]
    [InlineData(Colour.Red, "bright red")]
    [InlineData(Colour.Blue, "")]
    public void Enum_descriptions(Colour c, string text) => Assert.Equal(text, AttributeTool.GetDescription(c));

    [Fact]
    public void Device_id_comes_from_the_base_module()
    {
        using var f = new SdkFixture();
        JavaBridge.Register("viv.uzozev.qbbasemod.qbUtils", new RecordingJavaPeer("qbUtils").Returns("getDeviceId", "dev-1"));
        Assert.Equal("dev-1", qbTool.getDeviceId());
    }
}

/// <summary>A loopback HTTP server that answers every request with <see cref="Body"/>.</summary>
internal sealed class TinyServer : IDisposable
{
    private readonly HttpListener _listener = new();

    public string Url { get; }
    /// <summary>
    /// Volatile because the test thread changes it while the serving task reads it. Both this and
    /// Status are read anew for each request, so set them before the request is sent.
    /// </summary>
    public volatile string Body = "";
    public volatile int Status = 200;

    public TinyServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            // The port is picked at random from 20000 to 59999 and may be taken. Failures on
            // attempts 0 to 19 lead to a new pick, and a failure on attempt 20 escapes to the
            // caller.
            int port = Random.Shared.Next(20000, 60000);
            Url = $"http://127.0.0.1:{port}/";
            try
            {
                _listener.Prefixes.Clear();
                _listener.Prefixes.Add(Url);
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 20) { }
        }
        // Serving starts only once the listener is running, since the loop in Serve ends as soon
        // as IsListening is false.
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, which is how Dispose ends this
            // loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var bytes = System.Text.Encoding.UTF8.GetBytes(Body);
            ctx.Response.StatusCode = Status;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}
