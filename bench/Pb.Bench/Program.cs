/*
 * Times the four loops of PbBench side by side, then prints their best figures and the managed
 * bytes each pb call allocates.
 */
using Pb.Bench;

Kestrel.Scripting.JitGuard.EnsurePreloaded();
using var bench = new PbBench();
// The argument order fixes which index of figures belongs to which loop below.
var figures = Timing.Interleaved(Timing.Iterations, bench.PbEncode, bench.CSharpEncode, bench.PbDecode, bench.CSharpDecode);
Console.WriteLine($"bench: proto.pb_encode = {figures[0]:F1} ns");
Console.WriteLine($"bench: proto.csharp_encode = {figures[1]:F1} ns");
Console.WriteLine($"bench: proto.pb_decode = {figures[2]:F1} ns");
Console.WriteLine($"bench: proto.csharp_decode = {figures[3]:F1} ns");
Console.WriteLine($"bench: proto.pb_encode_host_alloc = {bench.HostBytesPerCall(bench.PbEncode):F2} B");
Console.WriteLine($"bench: proto.pb_decode_host_alloc = {bench.HostBytesPerCall(bench.PbDecode):F2} B");
return 0;
