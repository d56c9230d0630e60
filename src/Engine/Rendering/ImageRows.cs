namespace Engine.Rendering;

/// <summary>
/// Shades the rows of a picture in bands on the thread pool, the calling thread taking its share. Bands of one
/// picture never overlap, so a pass that only reads its inputs and writes its own rows needs no locks. The work
/// items are kept per state type, so a pass run every frame allocates nothing.
/// </summary>
public static class ImageRows
{
    // Below this many pixels the hand-off costs more than it saves.
    private const long SmallPicture = 16_384;

    /// <summary>Runs <paramref name="band"/>(state, first row, row past the last) over rows 0 … <paramref name="height"/> − 1.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="band"/> is null.</exception>
    public static void For<TState>(int width, int height, TState state, Action<TState, int, int> band)
    {
        ArgumentNullException.ThrowIfNull(band);
        if (height <= 0) return;
        int bands = (long)width * height < SmallPicture ? 1 : Math.Min(Environment.ProcessorCount, height);
        if (bands <= 1)
        {
            band(state, 0, height);
            return;
        }
        Job<TState> job = Job<TState>.Rent();
        try
        {
            job.Run(state, band, height, bands);
        }
        finally
        {
            Job<TState>.Return(job);
        }
    }

    private sealed class Job<TState> : IThreadPoolWorkItem
    {
        [ProcessCache] // idle work items, reused by the next picture; they hold nothing between pictures
        private static Job<TState>? s_idle;

        private readonly ManualResetEventSlim _done = new(false);
        private TState _state = default!;
        private Action<TState, int, int>? _band;
        private int _height, _bands, _next, _outstanding;
        private Exception? _error;

        public static Job<TState> Rent() => Interlocked.Exchange(ref s_idle, null) ?? new Job<TState>();

        public static void Return(Job<TState> job)
        {
            job._state = default!;
            job._band = null;
            job._error = null;
            Interlocked.CompareExchange(ref s_idle, job, null);
        }

        public void Run(TState state, Action<TState, int, int> band, int height, int bands)
        {
            _state = state;
            _band = band;
            _height = height;
            _bands = bands;
            _next = -1;
            // The caller counts as one executor; the job is reused only once every queued item has finished.
            _outstanding = bands;
            _done.Reset();
            for (int i = 1; i < bands; i++) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            Execute();
            _done.Wait();
            if (_error is { } error) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        }

        public void Execute()
        {
            try
            {
                int index;
                while ((index = Interlocked.Increment(ref _next)) < _bands)
                {
                    int y0 = (int)((long)_height * index / _bands), y1 = (int)((long)_height * (index + 1) / _bands);
                    _band!(_state, y0, y1);
                }
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref _error, ex, null);
                // The other bands are not worth running once one failed.
                Volatile.Write(ref _next, _bands);
            }
            finally
            {
                if (Interlocked.Decrement(ref _outstanding) == 0) _done.Set();
            }
        }
    }
}
