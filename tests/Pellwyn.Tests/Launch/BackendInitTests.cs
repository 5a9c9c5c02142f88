/*
 * Checks how BackendInit turns the result of a client's asynchronous dependency check into the
 * static flag CanUseBackend and its own backendApp. Each case goes through Start, which loads a
 * one-object scene with the given client and runs one frame; the check is then completed, left
 * pending or has already failed. Completion is the task to wait on before the outcome is read. The
 * flag is static, so LaunchStatics resets it before each case, and ThreadLog keeps the warnings
 * together with the thread that wrote them.
 */
using Pellwyn.Launch;
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;

namespace Pellwyn.Tests.Launch;

/// <summary>
/// xunit runs the classes of one collection one after another, which keeps another class in it from
/// changing the static flag during a case.
/// </summary>
[Collection("GameStatics")]
public sealed class BackendInitTests : LaunchStatics
{
    /// <summary>
    /// Bounds each wait, so an outcome that never arrives fails with a TimeoutException instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly ThreadLog _log = new();
    private int _mainThread;

    private (HeadlessHost Host, BackendInit Init) Start(IBackendClient client)
    {
        var host = new HeadlessHost(services: mt =>
        {
            var s = HeadlessHost.CreateTestServices(mt);
            return (s with { Log = _log }).With(client);
        });
        BackendInit? init = null;
        host.World.RegisterScene("Start", w => init = w.CreateObject("BackendInit").Add<BackendInit>());
        host.LoadScene("Start");
        // Taken here because an awaiting test may resume on another thread, whose id would not be
        // that of the thread running the frames.
        _mainThread = Environment.CurrentManagedThreadId;
        host.RunFrame();
        return (host, init!);
    }

    /// <summary>
    /// The columns are the status, whether the client has a default instance, and the expected
    /// flag: only Available together with an instance gives true.
    /// </summary>
    public static TheoryData<DependencyStatus, bool, bool> Outcomes => new()
    {
        { DependencyStatus.Available, true, true },
        { DependencyStatus.Available, false, false },
        { DependencyStatus.UnavailableMissing, true, false },
        { DependencyStatus.UnavailableUpdating, true, false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task The_check_decides_whether_the_client_can_be_used(DependencyStatus status, bool hasDefaultInstance, bool usable)
    {
        var client = new FakeBackendClient();
        if (!hasDefaultInstance)
            client.DefaultInstance = null;
        var (_, init) = Start(client);
        Assert.Equal(1, client.Checks);

        // Read before the check completes: the client is not usable yet.
        Assert.False(BackendInit.CanUseBackend);
        Assert.False(init.Completion!.IsCompleted);

        client.Complete(status);
        // No frame runs from here on: the outcome must not need the main thread.
        await init.Completion.WaitAsync(Patience);

        Assert.Equal(usable, BackendInit.CanUseBackend);
        if (status == DependencyStatus.Available)
        {
            // With no default instance both sides are null, and the log must still be empty: the
            // warning belongs to the bad statuses.
            Assert.Same(client.DefaultInstance, init.backendApp);
            Assert.Empty(_log.Entries);
        }
        else
        {
            Assert.Null(init.backendApp);
            var warning = Assert.Single(_log.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains(status.ToString(), warning.Message, StringComparison.Ordinal);
            Assert.NotEqual(_mainThread, warning.Thread);
        }
    }

    [Fact]
    public void A_check_that_never_completes_leaves_the_client_unusable()
    {
        var client = new FakeBackendClient();
        var (host, init) = Start(client);

        host.RunFrames(30);

        Assert.False(init.Completion!.IsCompleted);
        Assert.False(BackendInit.CanUseBackend);
    }

    [Fact]
    public async Task A_later_failed_check_does_not_take_back_an_earlier_success()
    {
        var first = new FakeBackendClient();
        var (_, init) = Start(first);
        first.Complete(DependencyStatus.Available);
        await init.Completion!.WaitAsync(Patience);

        var second = new FakeBackendClient();
        // The reset ran only in the constructor, so this second launch starts with the flag the
        // first one set.
        var (_, again) = Start(second);
        second.Complete(DependencyStatus.UnavailableDisabled);
        await again.Completion!.WaitAsync(Patience);

        Assert.True(BackendInit.CanUseBackend);
    }

    [Fact]
    public async Task A_check_that_breaks_is_reported_as_a_warning_and_leaves_the_client_unusable()
    {
        var (_, init) = Start(new BrokenClient());

        await init.Completion!.WaitAsync(Patience);

        // The exception ends up in the log and not in Completion, so the await above does not
        // throw.
        Assert.True(init.Completion.IsCompletedSuccessfully);
        Assert.False(BackendInit.CanUseBackend);
        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("service unreachable", warning.Message, StringComparison.Ordinal);
    }

    private sealed class BrokenClient : IBackendClient
    {
        public IBackendApp? DefaultInstance => null;

        public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
            Task.FromException<DependencyStatus>(new HttpRequestException("service unreachable"));
    }

    /// <summary>A log that remembers which thread wrote each line.</summary>
    private sealed class ThreadLog : ILog
    {
        private readonly Lock _lock = new();
        private readonly List<(LogLevel Level, string Message, int Thread)> _entries = [];

        public IReadOnlyList<(LogLevel Level, string Message, int Thread)> Entries
        {
            get
            {
                // The outcome can be logged on another thread while the test reads, so both sides
                // take the lock and the reader gets a copy.
                lock (_lock)
                    return _entries.ToArray();
            }
        }

        public void Write(LogLevel level, string message)
        {
            lock (_lock)
                _entries.Add((level, message, Environment.CurrentManagedThreadId));
        }
    }
}
