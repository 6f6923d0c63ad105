using System.Diagnostics;
using Engine.Hosting;
using Engine.Tests.Core;

namespace Engine.Tests.Net;

public sealed class HttpTests : IDisposable
{
    readonly LoopbackServer server = new();
    readonly TestScene scene;
    readonly List<string> journal = new();

    sealed class Ticker : Behaviour
    {
        public List<string>? Journal;
        protected override void Update() => Journal!.Add("update@" + Time.FrameCount);
    }

    public HttpTests()
    {
        scene = new TestScene(() => new SceneObject("ticker").AddComponent<Ticker>().Journal = journal);
    }

    public void Dispose()
    {
        scene.Dispose();
        server.Dispose();
    }

    static bool PumpUntil(HeadlessHost host, Func<bool> condition, double seconds = 10) => host.PumpUntil(condition, seconds);

    HttpResult GetAndWait(string url, TimeSpan timeout)
    {
        HttpResult? result = null;
        Http.Get(url, timeout, r => result = r);
        Assert.True(PumpUntil(scene.Host, () => result is not null), "the request should complete");
        return result!.Value;
    }

    public static TheoryData<string, int, bool, int, string> Replies => new()
    {
        { "ok", 200, true, 200, "" },
        { "no content", 204, true, 204, "" },
        // a 3xx that was not followed (no Location) is where the request ended: not a success
        { "final redirect", 302, false, 302, "HTTP/1.1 302 Status" },
        { "not modified", 304, false, 304, "HTTP/1.1 304 Status" },
        { "not found", 404, false, 404, "HTTP/1.1 404 Not Found" },
        { "server error", 500, false, 500, "HTTP/1.1 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Reply_IsSuccessBelow300_FailureWithStatusLineFrom300(string _, int status, bool success, int code, string error)
    {
        server.Status = status;
        var r = GetAndWait(server.BaseUrl + "x", TimeSpan.FromSeconds(5));
        Assert.Equal(new HttpResult(success, code, error), r);
    }

    [Fact]
    public void TransportFailures_ClosedPortSilentServerAndBadUrl_AreFailuresWithText()
    {
        var refused = GetAndWait("http://127.0.0.1:" + LoopbackServer.ClosedPort() + "/x", TimeSpan.FromSeconds(5));
        Assert.False(refused.Success);
        Assert.Equal(0, refused.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(refused.Error), "a refused connection carries the platform's error text");

        server.Silent = true;
        var watch = Stopwatch.StartNew();
        var late = GetAndWait(server.BaseUrl + "never", TimeSpan.FromMilliseconds(300));
        Assert.Equal(HttpResult.Failed(Http.TimeoutError), late);
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(250), "given up only after the time-out");

        Assert.False(GetAndWait("not a url", TimeSpan.FromSeconds(1)).Success);
        Assert.False(GetAndWait("ftp://127.0.0.1/x", TimeSpan.FromSeconds(1)).Success);
    }

    [Fact]
    public void Completion_RunsOnTheMainThread_AtTheDrainAfterTheFrameTicks_EvenWhenSentFromAnotherThread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int? completedOn = null;
        bool inFrame = false;
        // a plain thread has no synchronization context: the completion still comes back to the loop
        var sender = new Thread(() => Http.Get(server.BaseUrl + "bg", TimeSpan.FromSeconds(5), _ =>
        {
            completedOn = Environment.CurrentManagedThreadId;
            inFrame = scene.Host.Loop.InFrame;
            journal.Add("done@" + Time.FrameCount);
        }));
        sender.Start();
        sender.Join();

        Assert.True(PumpUntil(scene.Host, () => completedOn is not null));
        Assert.Equal(mainThread, completedOn);
        Assert.True(inFrame, "the completion runs inside a frame, at its continuation drain");
        int done = journal.FindIndex(x => x.StartsWith("done@", StringComparison.Ordinal));
        Assert.Equal("update@" + journal[done][5..], journal[done - 1]);
    }

    [Fact]
    public void SeveralInFlight_EachCompletesOnItsOwn_AndThePathIsSentAsGiven()
    {
        server.Silent = true;
        var results = new List<string>();
        Http.Get(server.BaseUrl + "slow1", TimeSpan.FromMilliseconds(400), r => results.Add("slow1 " + r.Success));
        Http.Get(server.BaseUrl + "slow2", TimeSpan.FromMilliseconds(400), r => results.Add("slow2 " + r.Success));
        Assert.True(PumpUntil(scene.Host, () => server.Paths.Length == 2), "both requests reach the server at once");
        Assert.Equal(2, Http.InFlight);

        server.Silent = false;
        Http.Get(server.BaseUrl + "a%2Fb/%20c/x.y", TimeSpan.FromSeconds(5), r => results.Add("fast " + r.Success));
        Assert.True(PumpUntil(scene.Host, () => results.Count == 3));
        Assert.Equal("fast True", results[0]);
        Assert.Equal(new[] { "slow1 False", "slow2 False" }, results.Skip(1).Order());
        Assert.Contains("/a%2Fb/%20c/x.y", server.Paths);
        Assert.True(PumpUntil(scene.Host, () => Http.InFlight == 0), "nothing is left in flight");
    }

    [Fact]
    public void ARedirectLoop_IsAFailure()
    {
        server.Status = 302;
        server.Location = server.BaseUrl + "again";
        var r = GetAndWait(server.BaseUrl + "loop", TimeSpan.FromSeconds(5));
        Assert.False(r.Success);
        Assert.Equal(302, r.StatusCode);
        Assert.InRange(server.Paths.Length, 2, 10);
    }

    [Fact]
    public void ServerText_InAnError_IsPrintableAndCutShort()
    {
        server.Status = 500;
        server.ReasonText = "Bad\u0007\u001b[31m" + new string('z', 5000);
        var r = GetAndWait(server.BaseUrl + "x", TimeSpan.FromSeconds(5));
        Assert.False(r.Success);
        Assert.DoesNotContain(r.Error, char.IsControl);
        Assert.InRange(r.Error.Length, 1, Http.MaxServerText + 20);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/\r\nX-Injected: 1")]
    [InlineData("http://127.0.0.1:1/a b")]
    [InlineData("http://127.0.0.1:1/\tx")]
    public void AUrlWithWhitespaceOrControlCharacters_IsRefusedBeforeSending(string url)
    {
        var r = GetAndWait(url, TimeSpan.FromSeconds(1));
        Assert.False(r.Success);
        Assert.Contains("control character", r.Error);
    }

    public static TheoryData<string, bool> BaseAddresses => new()
    {
        { "http://127.0.0.1:8787/", true },
        { "https://collector.example/api/", true },
        { "http://[::1]:9000/", true },
        { "http://host/\r\nX-Injected: 1/", false },
        { "http://host/a\nb/", false },
        { "http://host/with space/", false },
        { " http://host/", false },
        { "http://host/#fragment/", false },
        { "http://host/?q=1/", false },
        { "http://user:secret@host/", false },
        { "ftp://host/", false },
        { "file:///etc/", false },
        { "/relative/", false },
        { "host:8787/", false },
        { "", false },
        { "http://host/a\u200Bb/", false },
        { "http://host/\u202Eevil/", false },
        { "http://b\u00FCcher.example/\u00E9/", true },
        { "HTTP://HOST:1/", true },
        { "http://host:99999/", false },
        { "http://[::1/", false },
        { "javascript:alert(1)", false },
    };

    [Theory]
    [InlineData(Http.MaxBaseAddress, true)]
    [InlineData(Http.MaxBaseAddress + 1, false)]
    [InlineData(200_000, false)]
    public void ABaseAddress_HasABoundedLength(int length, bool valid)
    {
        const string Start = "http://host/";
        var url = Start + new string('a', length - Start.Length - 1) + "/";
        Assert.Equal(valid, Http.IsValidBaseAddress(url, out var why));
        Assert.True(why.Length < 400, "the message carries the whole address");
    }

    [Theory]
    [MemberData(nameof(BaseAddresses))]
    public void ABaseAddress_MustBeAbsoluteHttpWithoutWhitespaceControlsQueryOrFragment(string url, bool valid)
    {
        Assert.Equal(valid, Http.IsValidBaseAddress(url, out var why));
        Assert.Equal(valid, why.Length == 0);
        Assert.DoesNotContain(why, char.IsControl);
    }

    [Fact]
    public void TheEndOfRunFlush_RunsTheCompletions_WithoutSteppingAFrame()
    {
        server.Silent = true;
        scene.Run(3);
        int frames = Time.FrameCount;
        HttpResult? result = null;
        Http.Get(server.BaseUrl + "late", TimeSpan.FromMilliseconds(300), r => result = r);
        scene.Host.FlushRequests(maxSeconds: 5);
        Assert.Equal(HttpResult.Failed(Http.TimeoutError), result);
        Assert.Equal(frames, Time.FrameCount);
        Assert.DoesNotContain(journal, j => j == "update@" + (frames + 1));
    }
}
