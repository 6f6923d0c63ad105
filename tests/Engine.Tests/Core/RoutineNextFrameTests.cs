/*
 * Checks that a routine started during Update and yielding null waits for the following frame. The
 * behaviour notes the frame number before and after the yield.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class RoutineNextFrameTests
{
    sealed class StartsInUpdate : Behaviour
    {
        public readonly List<int> Resumed = new();

        protected override void Update()
        {
            if (Time.FrameCount == 2) StartRoutine(Steps());
        }

        IEnumerator Steps()
        {
            Resumed.Add(Time.FrameCount);
            yield return null;
            Resumed.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void OneFrameWait_StartedInATick_ResumesInTheNextFrame_NotInThatFramesPass()
    {
        StartsInUpdate? b = null;
        using var s = new TestScene(() => b = new SceneObject("b").AddComponent<StartsInUpdate>());
        s.Run(4);
        // Resuming in the starting frame's own routine pass would give 2, 2 instead.
        Assert.Equal(new[] { 2, 3 }, b!.Resumed);
    }
}
