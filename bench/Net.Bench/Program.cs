using Net.Bench;

// Memory under a flooding gateway, reassembly against a plain copy of the same bytes, allocation per received frame,
// a fuzz of the reassembly, then round trips.
var quick = args.Contains("--quick");
// First, so the other benchmarks' heap does not count as idle memory.
var flood = FloodBench.Run(TimeSpan.FromSeconds(quick ? 2 : 10));
Console.WriteLine($"bench: net.idle_rss_mb = {flood.IdleMegabytes:F0} MB");
Console.WriteLine($"bench: net.flood_rss_mb = {flood.PeakMegabytes:F0} MB (peak over {(quick ? 2 : 10)} s of a flooding gateway, {flood.FramesDispatched} frames dispatched)");
foreach (var (label, body) in new[] { ("16b", 16), ("1k", 1024), ("60k", 60 * 1024) })
{
    var (reassembly, copy) = ReassemblyBench.Run(body, quick ? 8 << 20 : 64 << 20);
    Console.WriteLine($"bench: net.reassembly_{label} = {reassembly.MegabytesPerSecond:F0} MB/s ({reassembly.FramesPerSecond:F0} frames/s)");
    Console.WriteLine($"bench: net.memcpy_{label} = {copy:F0} MB/s");
}
var allocation = AllocationBench.Run(quick ? 20_000 : 200_000);
Console.WriteLine($"bench: net.alloc_per_frame = {allocation.PerFrame:F0} B");
Console.WriteLine($"bench: net.alloc_beyond_bytebuffer = {allocation.BeyondByteBuffer:F0} B");
var fuzz = FuzzBench.Run(quick ? 100_000 : 1_000_000, seed: 21);
Console.WriteLine($"bench: net.fuzz_streams = {fuzz.Streams} ({fuzz.Frames} frames compared with a whole-stream parse)");
Console.WriteLine($"bench: net.fuzz_crashes = {fuzz.Crashes}{(fuzz.FirstCrash is null ? "" : " (first: " + fuzz.FirstCrash + ")")}");
Console.WriteLine($"bench: net.roundtrips = {RoundTripBench.Run(TimeSpan.FromSeconds(quick ? 0.5 : 3)):F0} /s");
return 0;
