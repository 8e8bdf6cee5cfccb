/*
 * Exercises the static PQ task queue by queuing small coroutines and stepping a FrameworkHost
 * through simulated time. The constructor starts the framework, Add queues a routine whose
 * callbacks write its id to _started and _ended, and the tests compare those lists with the
 * expected order after some seconds have run. Work, Forever and Failing supply routines that end,
 * hang or throw. A task must be added after the framework has started, because without its object
 * the queue drops it.
 */
using System.Collections;
using Engine;
using Orvane.Tests.TestSupport;

namespace Orvane.Tests.Core;

public class PQTests : IDisposable
{
    private readonly TestData _data = TestData.Default();
    private readonly FrameworkHost _fw;
    private readonly List<string> _started = new();
    private readonly List<string> _ended = new();

    public PQTests()
    {
        _fw = new FrameworkHost(_data);
        // With cacheAd on, start-up queues an interstitial task of its own, which would mix with
        // the tasks under test.
        _fw.Start(api => api.cacheAd = false);
    }

    public void Dispose()
    {
        _fw.Dispose();
        _data.Dispose();
    }

    private IEnumerator Work(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// A maxWait of -1 means no time-out and 0 runs out at once. The default of 5 lets a waiting
    /// task start beside a running one after five seconds, so tests about strict order pass -1.
    /// </summary>
    private void Add(string id, IEnumerator work, PQ.TaskPriority priority = PQ.TaskPriority.Medium, float maxWait = 5)
        => PQ.AddTask(id, work, priority, () => _started.Add(id), () => _ended.Add(id), maxWait);

    [Fact]
    public void Tasks_run_one_at_a_time_by_priority_and_in_order_within_a_priority()
    {
        // The four calls come before the next frame, so the queue can sort them: high1 and high2
        // keep their order of arrival, then medium, then low, although low came first.
        Add("low", Work(2), PQ.TaskPriority.Low, -1);
        Add("high1", Work(2), PQ.TaskPriority.High, -1);
        Add("medium", Work(2), PQ.TaskPriority.Medium, -1);
        Add("high2", Work(2), PQ.TaskPriority.High, -1);
        _fw.RunSeconds(2);

        Assert.Equal(new[] { "high1", "high2", "medium", "low" }, _started);
        Assert.Equal(_started, _ended);
        Assert.Contains("tq: start ExecuteTask (high1)", _fw.Log.Messages);
        Assert.Contains("tq: end ExecuteTask (low)", _fw.Log.Messages);
    }

    [Fact]
    public void A_second_request_for_a_waiting_task_is_dropped_until_the_first_has_started()
    {
        Add("job", Work(30), maxWait: -1);
        Add("job", Work(30), maxWait: -1);
        // HasTask sees waiting tasks only. Once the first job has started its id is free again, so
        // the third Add is accepted while the first still runs, giving two starts from three
        // calls.
        Assert.True(PQ.HasTask("job"));
        Assert.False(PQ.HasTask("JOB"));
        Assert.True(_fw.RunUntil(() => _started.Count == 1, 120));
        Assert.False(PQ.HasTask("job"));
        Add("job", Work(1), maxWait: -1);
        Assert.True(PQ.HasTask("job"));
        _fw.RunSeconds(2);
        Assert.Equal(2, _started.Count);
    }

    [Fact]
    public void A_task_without_a_time_out_waits_until_the_one_started_just_before_it_has_ended()
    {
        // Starts and ends share one list here, so an overlap would show as two starts in a row.
        var order = new List<string>();
        foreach (var id in new[] { "interstitial", "rewarded" })
            PQ.AddTask(id, Work(30), PQ.TaskPriority.Low, () => order.Add("start " + id), () => order.Add("end " + id), -1);
        _fw.RunSeconds(2);
        Assert.Equal(new[] { "start interstitial", "end interstitial", "start rewarded", "end rewarded" }, order);
    }

    [Fact]
    public void Nothing_starts_during_the_first_half_second()
    {
        Add("first", Work(1));
        // The two runs straddle the half-second mark: nothing at 0.45 s, started by 0.55 s.
        _fw.RunSeconds(0.45);
        Assert.Empty(_started);
        _fw.RunSeconds(0.1);
        Assert.Equal(new[] { "first" }, _started);
    }

    [Theory]
    [InlineData(5f, 5.0, 5.2)]
    [InlineData(0f, 0.0, 0.1)]
    public void A_waiting_task_with_a_time_out_starts_beside_a_running_one_once_it_has_run_out(float maxWait, double from, double to)
    {
        Add("stuck", Forever());
        Assert.True(_fw.RunUntil(() => _started.Count == 1, 120));
        // Read in the same frame as the Add below, so the difference is the waiting time: 5.0 to
        // 5.2 s for a maxWait of 5, at most 0.1 s for 0.
        double since = Time.RealTime;
        Add("next", Work(1), maxWait: maxWait);
        Assert.True(_fw.RunUntil(() => _started.Count == 2, 600));
        Assert.InRange(Time.RealTime - since, from, to);
    }

    [Fact]
    public void A_task_without_a_time_out_waits_for_as_long_as_any_task_runs()
    {
        Add("stuck", Forever());
        Assert.True(_fw.RunUntil(() => _started.Count == 1, 120));
        Add("patient", Work(1), maxWait: -1);
        _fw.RunSeconds(30);
        Assert.Single(_started);
        Assert.True(PQ.HasTask("patient"));
    }

    [Fact]
    public void Time_outs_count_unscaled_time_and_freeze_while_the_queue_is_inactive()
    {
        Add("stuck", Forever());
        Assert.True(_fw.RunUntil(() => _started.Count == 1, 120));
        // Scaled time stands still from here on, so a time-out that counted it would never run
        // out.
        Time.TimeScale = 0;
        Add("next", Work(1), maxWait: 2);
        PQ.SetActive(false);
        Assert.Contains("tq: PQ active=False", _fw.Log.Messages);
        _fw.RunSeconds(5);
        Assert.Single(_started);
        PQ.SetActive(true);
        // The five inactive seconds did not count: 1.9 s after reactivation is still below the
        // maxWait of 2, and 2.1 s is past it.
        _fw.RunSeconds(1.9);
        Assert.Single(_started);
        _fw.RunSeconds(0.2);
        Assert.Equal(2, _started.Count);
    }

    [Fact]
    public void A_task_whose_routine_fails_still_ends_and_frees_the_queue()
    {
        // With -1 on both tasks, "after" can start only when "broken" counts as ended, so its end
        // shows that the exception did not block the queue.
        Add("broken", Failing(), maxWait: -1);
        Add("after", Work(1), maxWait: -1);
        _fw.RunSeconds(1.5);
        Assert.Equal(new[] { "broken", "after" }, _ended);
        Assert.Contains(_fw.Log.Errors, e => e.Message.Contains("boom"));
    }

    private static IEnumerator Failing()
    {
        // The yield makes this an iterator, so calling it does not throw; the exception comes when
        // the queue resumes the routine.
        yield return null;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Without_a_framework_object_a_task_is_dropped()
    {
        _fw.Host.Build(() => { }, "Empty");
        Engine.EngineObject.Destroy(GameObject.Find("[orvane]"));
        _fw.Tick();
        // The call has to return quietly without the framework object, and HasTask then shows that
        // nothing was kept for later.
        PQ.AddTask("lost", Work(1));
        Assert.False(PQ.HasTask("lost"));
    }
}
