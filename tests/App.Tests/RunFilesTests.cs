using Tamtiles.App;
using Tamtiles.Engine;

namespace Tamtiles.App.Tests;

/// <summary>The files a run writes in the data folder besides the save: the run's replay.</summary>
public sealed class RunFilesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"tamtiles-runfiles-{Guid.NewGuid():N}");

    public RunFilesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    private ReplayRecorder? Record(World world) => RunReplay.Record(world, 7, "1", null, _dir);

    [Theory]
    [InlineData(RunReplay.DefaultFileName)]
    [InlineData(RunReplay.DefaultFileName + RunReplay.PreviousSuffix)]
    [InlineData(RunReplay.DefaultFileName + ".tmp")]
    public void The_run_s_replay_is_a_new_file_and_never_written_through_a_link_at_its_names(string linked)
    {
        // A file of the player's elsewhere, and a link to it where the game writes its replay.
        string victim = At("notes.txt");
        File.WriteAllText(victim, "the player's own file\n");
        File.WriteAllText(At(RunReplay.DefaultFileName), "tamtiles-replay 1\nseed 1\nscene 0\n");
        if (File.Exists(At(linked))) File.Delete(At(linked));
        File.CreateSymbolicLink(At(linked), victim);

        for (int run = 0; run < 2; run++)
        {
            var world = new World(7);
            using var recorder = Record(world);
            Assert.NotNull(recorder);
            for (int i = 0; i < 3; i++) world.Step(1f / 60f);
        }

        Assert.Equal("the player's own file\n", File.ReadAllText(victim));
        var replay = new FileInfo(At(RunReplay.DefaultFileName));
        Assert.Null(replay.LinkTarget);
        Assert.True(Replay.TryLoad(replay.FullName, out var read, out var error), error);
        Assert.Equal(3, read.FrameCount);
        // The run before is kept beside it, and no temporary file is left.
        Assert.True(Replay.TryLoad(At(RunReplay.DefaultFileName + RunReplay.PreviousSuffix), out _, out error), error);
        Assert.False(File.Exists(At(RunReplay.DefaultFileName + ".tmp")));
    }

    [Fact]
    public void A_replay_that_cannot_be_written_any_more_is_one_warning_and_the_run_goes_on()
    {
        // The disk fills up while the game runs: the writer's next write fails.
        var world = new World(7);
        var log = new LogRecorder();
        world.Log.AddSink(log);
        var writer = new StreamWriter(new FailingStream(failAfter: 200)) { NewLine = "\n" };
        var recorder = ReplayRecorder.Start(world, writer, 7, "1", ownsWriter: true);
        var input = InputSystem.Of(world);
        for (int i = 0; i < 400; i++)
        {
            input.Keyboard.Connected = true;
            input.Keyboard.SetKey(Key.Space, i % 2 == 0);
            world.Step(1f / 60f);
        }
        recorder.Stop();
        var warning = Assert.Single(log.Warnings);
        Assert.Equal("Cannot write this run's replay: the disk is full; the rest of the run is not recorded.", warning.Message);
        Assert.Empty(log.Errors);
    }
}

/// <summary>
/// A file on a disk that fills up: writes fail as the system fails them, after some bytes or once a given
/// text has gone out.
/// </summary>
internal sealed class FailingStream(long failAfter = long.MaxValue, string? failAfterText = null) : Stream
{
    private long _written;
    private bool _full;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _written;
    public override long Position { get => _written; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count)
    {
        if (_full || _written + count > failAfter) throw NoSpace();
        _written += count;
        if (failAfterText is not null && System.Text.Encoding.UTF8.GetString(buffer, offset, count).Contains(failAfterText, StringComparison.Ordinal)) _full = true;
    }

    /// <summary>The exception the runtime gives for a full disk (the system's error number as its result).</summary>
    public static IOException NoSpace() => new("No space left on device", 28);
}
