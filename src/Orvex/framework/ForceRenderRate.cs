using System.Collections;
using AppKit;
using EngineCore;

namespace Orvex.Framework;

/// <summary>Paces frames at <see cref="Rate"/> frames per second by sleeping, then spinning, between the end of one
/// frame and the start of the next; the scripts attach it where they need a steady rate.</summary>
/// <remarks>Blocks the main thread. A late frame does not reset the schedule: the frames after it run without waiting
/// until they are on time again. On a clock that advances only by frames (tests, tools) it never waits.</remarks>
public class ForceRenderRate : ScriptComponent
{
    /// <summary>Frames per second; 0 or below (or not a number) means no pacing, with one warning.</summary>
    public float Rate = 60f;

    private static readonly ILog logger = LogManager.GetLogger("ForceRenderRate");

    private float currentFrameTime;
    private bool warnedRate;

    /// <summary>Takes the pacing from the engine and starts the schedule.</summary>
    public override void Start()
    {
        Application.VSyncCount = 0;
        Application.TargetFrameRate = 9999;
        currentFrameTime = Time.RealtimeSinceStartup;
        StartRoutine(nameof(WaitForNextFrame));
    }

    /// <summary>The endless pacing routine: at each frame's end, waits until the next frame is due.</summary>
    public IEnumerator WaitForNextFrame()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            var t = Time.RealtimeSinceStartup;
            if (!(Rate > 0))
            {
                // A frame due never (rate 0) would spin the main thread for good; the schedule restarts with a rate.
                if (!warnedRate) logger.WarnFormat("ForceRenderRate on {0}: the rate {1} is not positive; frames are not paced.", GameObject.Name, Rate);
                warnedRate = true;
                currentFrameTime = t;
                continue;
            }
            currentFrameTime += 1f / Rate;
            // Spinning on a clock that only frames advance would never end.
            if (Engine.Current.Clock.IsFixed) continue;
            var sleepTime = currentFrameTime - t - 0.01f;
            // The thread's sleep is too coarse for the due time, so it stops 10 ms short and spins the rest.
            if (sleepTime > 0) Thread.Sleep((int)(sleepTime * 1000));
            if (t < currentFrameTime)
            {
                while (Time.RealtimeSinceStartup < currentFrameTime)
                {
                }
            }
        }
    }
}
