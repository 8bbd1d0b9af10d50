using Platform.Engine;
using TestKit;

namespace Kelm.Resources.Tests.Web;

/// <summary>The queue walk and the teardown of the web queues, with answers that queue again or throw.</summary>
public sealed class WebRequestQueueTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly TempFolder _dir = new("web-queue");

    public WebRequestQueueTests() => Dispatcher.Instance!.Ensure();

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void An_answer_given_inside_the_walk_that_queues_again_is_answered_once_and_its_retry_next_frame()
    {
        var answers = new List<(string Who, int Frame)>();
        LoadManager.Instantiate();
        // A scheme the fetch refuses at once, so the answer comes inside the first step of its task.
        LoadManager.Add("ftp://127.0.0.1/owl", _ =>
        {
            answers.Add(("first", Time.FrameCount));
            LoadManager.Add("ftp://127.0.0.1/owl", _ => answers.Add(("retry", Time.FrameCount)));
        });
        LoadManager.Add("ftp://127.0.0.1/other", _ => answers.Add(("other", Time.FrameCount)));
        _host.RunFrames(10);

        Assert.Equal([("first", 1), ("other", 1), ("retry", 2)], answers);
        Assert.False(_host.Log.Contains("Collection was modified"));
    }

    [Fact]
    public void Requests_later_in_a_batch_whose_loader_an_earlier_answer_tore_down_are_answered_once_each()
    {
        var answers = new List<string>();
        LoadManager.Instantiate();
        // Refused at once: the first answer comes inside its task's first step, with the rest of the batch still to start.
        LoadManager.Add("ftp://127.0.0.1/0", bundle =>
        {
            answers.Add("0 " + (bundle is null));
            EngineObject.DestroyImmediate(LoadManager.instance!.SceneObject);
        });
        for (int i = 1; i < 6; i++)
        {
            var n = i;
            LoadManager.Add("ftp://127.0.0.1/" + n, bundle => answers.Add(n + " " + (bundle is null)));
        }
        _host.RunFrames(3);

        Assert.Equal(Enumerable.Range(0, 6).Select(i => i + " True"), answers);
    }

    [Fact]
    public void A_cached_thumbnail_whose_answer_asks_for_the_full_picture_gives_each_once_and_the_full_one_last()
    {
        var thumb = new Texture2D(2, 2);
        var full = new Texture2D(6, 4);
        File.WriteAllBytes(_dir.Sub("thumb.png"), thumb.EncodeToPng());
        File.WriteAllBytes(_dir.Sub("full.png"), full.EncodeToPng());
        var shown = new List<(int Width, int Frame)>();
        // As a gallery picture does: the thumbnail is shown, then the full size is asked for from inside its answer.
        TextureLoader.LoadTexture(_dir.Sub("thumb.png"), t =>
        {
            shown.Add((t!.Width, Time.FrameCount));
            TextureLoader.LoadTexture(_dir.Sub("full.png"), f => shown.Add((f!.Width, Time.FrameCount)));
        });
        _host.RunFrames(10);

        Assert.Equal([(2, 1), (6, 2)], shown);
    }

    [Fact]
    public void Teardown_answers_every_request_though_an_answer_throws()
    {
        const int requests = 20;
        int answered = 0;
        LoadManager.Instantiate();
        for (int i = 0; i < requests; i++)
        {
            bool throws = i % 7 == 0;
            LoadManager.Add("https://127.0.0.1/never/" + i, bundle =>
            {
                Assert.Null(bundle);
                answered++;
                if (throws) throw new InvalidOperationException("answer breaks");
            });
        }
        EngineObject.DestroyImmediate(LoadManager.instance!.SceneObject);

        Assert.Equal(requests, answered);
        Assert.Equal(3, _host.Log.Lines(LogLevel.Error).Count(l => l.Contains("answer breaks", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_extractor_runner_torn_down_answers_every_waiting_caller_though_an_answer_throws()
    {
        const int callers = 10;
        var results = new List<ThreadedExtractor.ExtractResult>();
        for (int i = 0; i < callers; i++)
        {
            bool throws = i % 4 == 0;
            ThreadedExtractor.Extract("a.zip", "out", ThreadedExtractor.ExtractMode.FileMode, result =>
            {
                results.Add(result);
                if (throws) throw new InvalidOperationException("extract answer breaks");
            });
        }
        EngineObject.DestroyImmediate(SceneObject.Find("Extractor")!);
        _host.RunFrames(5);

        Assert.Equal(Enumerable.Repeat(ThreadedExtractor.ExtractResult.ErrorUndefined, callers), results);
        Assert.Equal(3, _host.Log.Lines(LogLevel.Error).Count(l => l.Contains("extract answer breaks", StringComparison.Ordinal)));
    }
}
