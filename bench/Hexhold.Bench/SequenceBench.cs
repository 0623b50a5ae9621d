/*
 * Times the resuming of coroutines by stepping a host in which 200 walkers each run ten endless
 * ones. Each pass of Walk adds one to its walker's steps and yields null, so the coroutine's own
 * work is tiny beside the engine's.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Hexhold.Engine;

namespace Hexhold.Bench;

/// <summary>One headless frame with 2,000 timed sequences that each wait a frame at a time.</summary>
[MemoryDiagnoser]
public class SequenceBench
{
    const int Sequences = 2000, Hosts = 200;

    HeadlessHost host = null!;

    sealed class Walker : Behaviour
    {
        public int steps;

        public IEnumerator Walk()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (int i = 0; i < Hosts; i++)
        {
            var w = new GameObject("walker" + i).AddComponent<Walker>();
            // Each call to Walk makes a separate enumerator, but the ten on one walker share its
            // steps counter.
            for (int k = 0; k < Sequences / Hosts; k++) w.StartCoroutine(w.Walk());
        }
        host.Step(30);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step();
}
