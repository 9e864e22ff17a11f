using Baraholka.Protocol;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Baraholka.Bench.Protocol;

/// Encode and decode of one server message with a 1 KiB payload (id, acknowledgement number,
/// payload), as a byte block and as Windows-1251 text. The packet is reused, as a connection
/// reuses its buffers, so what is allocated per message is what the payload itself needs.
[Config(typeof(CodecConfig))]
[MemoryDiagnoser]
public class PacketCodecBenchmarks
{
    public const int PayloadBytes = 1024;

    private readonly Packet _outgoing = new();
    private readonly Packet _incoming = new();
    private readonly byte[] _readTarget = new byte[PayloadBytes];
    private byte[] _payload = [];
    private byte[] _bytesFrame = [];
    private string _text = "";
    private byte[] _textFrame = [];

    [GlobalSetup]
    public void Setup()
    {
        _payload = Enumerable.Range(0, PayloadBytes).Select(i => (byte)i).ToArray();
        // Mixed Russian and Latin text, as item names and chat lines are.
        var pattern = "Артефакт «Медуза» level 3, цена 1,500,000 RUB; ";
        _text = string.Concat(Enumerable.Repeat(pattern, (PayloadBytes / pattern.Length) + 1))[..PayloadBytes];
        using (var bytes = new Packet(1))
        {
            bytes.Write(7);
            bytes.Write(_payload);
            _bytesFrame = bytes.ToArray();
        }

        using var text = new Packet(2);
        text.Write(7);
        text.Write(_text);
        _textFrame = text.ToArray();
    }

    [Benchmark]
    public int EncodeBytes()
    {
        _outgoing.Reset(true);
        _outgoing.Write(1);
        _outgoing.Write(7);
        _outgoing.Write(_payload.AsSpan());
        _outgoing.WriteLenght();
        return _outgoing.Lenght;
    }

    [Benchmark]
    public int DecodeBytes()
    {
        _incoming.Reset(true);
        _incoming.SetBytes(_bytesFrame.AsSpan());
        var id = _incoming.ReadInt();
        var ack = _incoming.ReadInt();
        _incoming.ReadBytes(_readTarget.AsSpan());
        return id + ack;
    }

    [Benchmark]
    public int EncodeText()
    {
        _outgoing.Reset(true);
        _outgoing.Write(2);
        _outgoing.Write(7);
        _outgoing.Write(_text);
        _outgoing.WriteLenght();
        return _outgoing.Lenght;
    }

    /// Allocates the string it returns (2 KiB of UTF-16 for 1 KiB on the wire) and nothing else.
    [Benchmark]
    public int DecodeText()
    {
        _incoming.Reset(true);
        _incoming.SetBytes(_textFrame.AsSpan());
        var id = _incoming.ReadInt();
        var ack = _incoming.ReadInt();
        return id + ack + _incoming.ReadString().Length;
    }

    public static void Run(string[] args) =>
        BenchmarkSwitcher.FromTypes([typeof(PacketCodecBenchmarks)]).Run(args.Length == 0 ? ["--filter", "*"] : args);

    private sealed class CodecConfig : ManualConfig
    {
        public CodecConfig()
        {
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(10).WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(new ThroughputColumn());
        }
    }

    /// Payload megabytes per second of one message's work.
    private sealed class ThroughputColumn : IColumn
    {
        public string Id => nameof(ThroughputColumn);

        public string ColumnName => "Payload MB/s";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Statistics;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Payload bytes handled per second, in millions (1 KiB per operation)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var report = summary[benchmarkCase];
            var mean = report?.ResultStatistics?.Mean;
            return mean is > 0 ? (PayloadBytes / mean.Value * 1000).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : "-";
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
