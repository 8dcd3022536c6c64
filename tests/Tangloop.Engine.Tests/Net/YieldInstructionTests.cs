/*
 * Checks that a coroutine which yields an HTTP request or a job handle goes on only once that work
 * is done. The test starts two coroutines on one component, and each adds its name to a shared
 * list after its wait. It then steps the world until both names are there, and last looks at the
 * results of the request and the job.
 */
using System.Collections;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Jobs;
using Tangloop.Engine.Net;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Tests.Net;

/// <summary>Coroutines wait for HTTP requests and job handles and resume on a later frame.</summary>
public sealed class YieldInstructionTests
{
    private sealed class Waiter : Component
    {
        public readonly List<string> steps = new();

        public IEnumerator WaitFor(string name, object instruction)
        {
            yield return instruction;
            steps.Add(name);
        }
    }

    private struct SlowJob : IJob
    {
        public void Execute() => Thread.Sleep(50);
    }

    [Fact]
    public void A_coroutine_resumes_after_the_request_and_the_job_are_done()
    {
        using var harness = new HeadlessHarness();
        var waiter = harness.world.CreateNode("waiter").AddComponent<Waiter>();
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply(200, "OK", "hi"));
        var request = HttpRequest.Get(server.url).Send();
        var job = new SlowJob().Schedule();
        waiter.StartCoroutine(waiter.WaitFor("http", request));
        waiter.StartCoroutine(waiter.WaitFor("job", job));
        // No step has run since the coroutines started, so neither may have passed its yield,
        // however quickly the request was answered.
        Assert.Empty(waiter.steps);

        // Only guards against a hang: a busy machine may take long over a loopback request.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (waiter.steps.Count < 2)
        {
            Assert.True(DateTime.UtcNow < deadline, "coroutines never resumed");
            // The harness advances frames only when stepped, so the loop drives the world itself,
            // and the sleep gives the server and the job time between frames.
            harness.Step();
            Thread.Sleep(5);
        }
        Assert.Equal("hi", request.text);
        Assert.True(job.IsCompleted);
    }
}
