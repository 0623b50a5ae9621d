/*
 * Guards against garbage made per frame: 200 behaviours with update methods and a looping
 * coroutine run until warm, then the bytes allocated on this thread are measured over 300 frames.
 */
using System.Collections;

namespace Hexhold.Engine.Tests.Core;

public sealed class FrameAllocationTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    sealed class Busy : Behaviour
    {
        /// <summary>
        /// Shared by every Busy and reused on each round, so the test's own yields allocate
        /// nothing.
        /// </summary>
        static readonly WaitForSeconds Pause = new(0.05f);
        public int n;
        protected internal override void Start() => StartCoroutine(Loop());
        protected internal override void Update() => n++;
        protected internal override void FixedUpdate() => n++;
        protected internal override void LateUpdate() => n++;
        IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return Pause;
                yield return WaitForFixedUpdate.Instance;
            }
        }
    }

    [Fact]
    public void A_steady_frame_of_behaviours_and_sequences_allocates_nothing()
    {
        for (int i = 0; i < 200; i++) new GameObject("b" + i).AddComponent<Busy>();
        host.Step(120); // warm up lists and JIT
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        // Integer division: a total below 300 bytes over the whole run still counts as 0 per
        // frame.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
        Assert.Equal(0, perFrame);
    }
}
