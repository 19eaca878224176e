using System.Collections;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.Platform.Tests.Net;

public class RequestRoutineTests
{
    sealed class Fetcher : Component
    {
        public string? Answer;
        public bool WasDoneOnResume;

        public IEnumerator Fetch(string url)
        {
            using var request = WebRequest.Get(url);
            yield return request;
            WasDoneOnResume = request.IsDone;
            Answer = request.Text;
        }
    }

    [Fact]
    public void Routine_YieldingARequest_ResumesOnTheMainLoopWithTheResult()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response.Text(200, "pronto"));
        var world = new World(new SteppingClock(0.02));
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        world.Frame();

        fetcher.StartRoutine(fetcher.Fetch(server.Url()));
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (fetcher.Answer == null && DateTime.UtcNow < deadline)
        {
            world.Frame();
            Thread.Sleep(5);
        }

        Assert.Equal("pronto", fetcher.Answer);
        Assert.True(fetcher.WasDoneOnResume);
    }
}
