/*
 * Exercises the Java bridge in both directions against peers written in C#. Listener stands on the
 * receiving side: Invoke takes a Java method name and values and must pick the matching C# method.
 * JavaObject and JavaClass stand on the calling side and forward to a JavaPeer, held directly or
 * found by name through JavaBridge. Failed lookups and mismatched types must surface as
 * JavaException.
 */
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests;

public sealed class JavaBridgeTests
{
    private sealed class Listener() : JavaProxy("test.Listener")
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// The overloads share a name and differ in parameter types, so the recorded prefix tells
        /// which one was picked.
        /// </summary>
        public void onValue(int v) => Seen.Add("int " + v);
        public void onValue(long v) => Seen.Add("long " + v);
        public void onValue(string? s, JavaObject? o) => Seen.Add("pair " + s + " " + (o is null ? "null" : "obj"));
        public bool isOn(bool b) => !b;
        public void fail() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Proxy_calls_land_on_the_overload_of_the_java_types()
    {
        var l = new Listener();
        l.Invoke("onValue", 3);
        l.Invoke("onValue", 3L);
        l.Invoke("onValue", "s", JavaValue.Null);
        // A null string adds nothing when concatenated, which leaves the two spaces in "pair
        // obj".
        l.Invoke("onValue", JavaValue.Null, new JavaObject(new JavaPeer("x")));
        Assert.Equal(new[] { "int 3", "long 3", "pair s null", "pair  obj" }, l.Seen);
        Assert.Equal(JavaValue.Bool(false), l.Invoke("isOn", true));
    }

    [Fact]
    public void Proxy_rejects_calls_it_has_no_method_for_and_passes_errors_on()
    {
        var l = new Listener();
        Assert.Throws<JavaException>(() => l.Invoke("onValue", true));
        Assert.Throws<JavaException>(() => l.Invoke("nothing"));
        // ToString exists on every .NET object, yet a proxy must not expose it to Java callers.
        Assert.Throws<JavaException>(() => l.Invoke("ToString"));
        // Assert.Throws demands the exact type, so the error must arrive unwrapped.
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => l.Invoke("fail")).Message);
    }

    [Fact]
    public void Results_must_have_the_asked_java_type()
    {
        var peer = new JavaPeer("Sdk").Method("count", _ => 5L).Method("flag", _ => true).Field("name", "n");
        var o = new JavaObject(peer);
        Assert.Equal(5L, o.Call<long>("count"));
        // The value 5 would fit an int, but the peer returned a long and no narrowing is done.
        Assert.Throws<JavaException>(() => o.Call<int>("count"));
        Assert.Throws<JavaException>(() => o.Call<string>("flag"));
        Assert.Equal("n", o.Get<string>("name"));
        Assert.Throws<JavaException>(() => o.Get<string>("other"));
        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => o.Call("missing")).Message);
    }

    [Fact]
    public void Classes_resolve_through_the_registry()
    {
        const string name = "test.bridge.Registry";
        // Creating the class succeeds before anything is registered; the name is looked up at the
        // call, so this same object works after Register.
        var cls = new JavaClass(name);
        Assert.Contains("ClassNotFoundException", Assert.Throws<JavaException>(() => cls.CallStatic("x")).Message);
        var peer = new RecordingJavaPeer(name).Returns("answer", 42);
        JavaBridge.Register(name, peer);
        try
        {
            Assert.Equal(42, cls.CallStatic<int>("answer", "q", 1L));
            Assert.Equal("answer(String \"q\", long 1)", peer.Calls.Single().ToString());
            Assert.Equal(JavaValue.Null, peer.Call("unanswered", []));
        }
        finally
        {
            // Runs even when an assertion fails, so the name does not stay registered for later
            // tests.
            JavaBridge.Unregister(name);
        }
    }

    [Fact]
    public void Values_only_wrap_java_shaped_things()
    {
        Assert.Throws<ArgumentException>(() => JavaValue.Object(new object()));
        Assert.True(JavaValue.String(null).IsNull);
        Assert.NotEqual(JavaValue.Int(1), JavaValue.Long(1));
    }
}
