namespace Pintaro.Engine;

/// <summary>
/// Runs downloads a few at a time per host, the most wanted first. A thousand requests fired at
/// a small server at once overflow its queue of waiting connections, and the ones it drops
/// fail after their time limit; in a lane they wait their turn on our side instead, where the
/// order can still follow what the child looks at.
/// </summary>
internal sealed class DownloadLanes
{
    readonly object gate = new();
    readonly Dictionary<string, Lane> lanes = new(StringComparer.Ordinal);
    readonly int perLane;
    long arrivals;

    public DownloadLanes(int perLane) => this.perLane = perLane;

    sealed class Lane
    {
        public int Running;
        public readonly List<Job> Waiting = new();
    }

    sealed record Job(ImageRequest Request, Func<Task> Run, long Arrival);

    /// <summary>Runs <paramref name="run"/> for <paramref name="request"/> once its lane has room and no more wanted request waits there.</summary>
    public void Enqueue(string laneKey, ImageRequest request, Func<Task> run)
    {
        Job? start = null;
        lock (gate)
        {
            if (!lanes.TryGetValue(laneKey, out var lane)) lanes[laneKey] = lane = new Lane();
            var job = new Job(request, run, arrivals++);
            if (lane.Running < perLane) { lane.Running++; start = job; }
            else lane.Waiting.Add(job);
            request.Withdraw = () => Withdraw(laneKey, job);
        }
        if (start != null) Start(laneKey, start);
    }

    /// <summary>How many requests of the lane are being fetched right now (tests).</summary>
    public int RunningIn(string laneKey) { lock (gate) return lanes.TryGetValue(laneKey, out var l) ? l.Running : 0; }

    bool Withdraw(string laneKey, Job job)
    {
        lock (gate) return lanes.TryGetValue(laneKey, out var lane) && lane.Waiting.Remove(job);
    }

    void Start(string laneKey, Job job)
    {
        _ = Task.Run(async () =>
        {
            try { await job.Run().ConfigureAwait(false); }
            finally { Finished(laneKey); }
        });
    }

    void Finished(string laneKey)
    {
        Job? next = null;
        lock (gate)
        {
            var lane = lanes[laneKey];
            if (lane.Waiting.Count == 0)
            {
                lane.Running--;
                if (lane.Running == 0) lanes.Remove(laneKey);
                return;
            }
            // The nearest to the child's view first; among equals, the one asked for first.
            int best = 0;
            for (int i = 1; i < lane.Waiting.Count; i++)
            {
                var a = lane.Waiting[i];
                var b = lane.Waiting[best];
                int pa = a.Request.Priority, pb = b.Request.Priority;
                if (pa < pb || (pa == pb && a.Arrival < b.Arrival)) best = i;
            }
            next = lane.Waiting[best];
            lane.Waiting.RemoveAt(best);
        }
        Start(laneKey, next);
    }
}
