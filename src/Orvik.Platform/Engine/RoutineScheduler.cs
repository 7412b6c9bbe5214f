/*
 * Drives routines written as enumerators. Start runs a routine at once to its first yield, and
 * File then puts it in the list of the phase it waits for. RunFrame, RunPhysics and RunEndOfFrame
 * each go through one list, resuming what is ready and refiling the rest. A routine leaves through
 * End, which marks it done and takes it off its owner.
 */
using System.Collections;

namespace Orvik.Platform.Engine;

/// <summary>Advances timed routines at their points of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> frame = new();
    private readonly List<Routine> physics = new();
    private readonly List<Routine> endOfFrame = new();
    /// <summary>
    /// Shared by the three phases, so one Run must finish before another begins.
    /// </summary>
    private readonly List<Routine> buffer = new();

    private readonly Func<Routine, bool> isReady;
    private static readonly Func<Routine, bool> Always = static _ => true;

    public RoutineScheduler(World world)
    {
        this.world = world;
        isReady = IsReady;
    }

    public int Count => frame.Count + physics.Count + endOfFrame.Count;

    public void Start(Routine routine) => Advance(routine);

    /// <summary>After the frame's updates: plain yields, timed waits, conditions, nested routines.</summary>
    public void RunFrame() => Run(frame, isReady);

    public void RunPhysics() => Run(physics, Always);

    public void RunEndOfFrame() => Run(endOfFrame, Always);

    private void Run(List<Routine> list, Func<Routine, bool> ready)
    {
        if (list.Count == 0) return;
        buffer.Clear();
        buffer.AddRange(list);
        // Emptied before anything resumes, so a routine that yields the same kind of wait again
        // lands in the next pass instead of running twice in this one.
        list.Clear();
        foreach (var r in buffer)
        {
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed || (!r.Owner.isOn && !r.Owner.KeepsRoutines)) { End(r); continue; }
            // The owner is off but keeps its routines, so the routine is parked. A timed wait
            // still runs out meanwhile, because resumeAt is a fixed point in time.
            if (!r.Owner.isOn)
            {
                list.Add(r);
                continue;
            }
            bool go;
            try { go = ready(r); }
            catch (Exception e)
            {
                Log.Error(r.Owner.Name + " : routine condition failed: " + e.Message);
                End(r);
                continue;
            }
            if (go) Advance(r);
            else list.Add(r);
        }
        buffer.Clear();
    }

    // A wait filed during this frame is first checked in the next one.
    private bool IsReady(Routine r) => r.filedFrame < world.Time.FrameCount && r.waitingOn switch
    {
        null => true,
        WaitSeconds => world.Time.GameTime >= r.resumeAt,
        WaitRealSeconds => world.Time.RealTime >= r.resumeAt,
        WaitUntil u => u.Condition(),
        WaitWhile w => !w.Condition(),
        Routine inner => inner.IsDone,
        SceneLoadOperation op => op.IsDone,
        _ => true,
    };

    /// <summary>Runs the routine up to its next yield and files it under what it waits for.</summary>
    private void Advance(Routine r)
    {
        // Entering or leaving a nested enumerator costs no frame: the loop goes straight on with
        // the new top of the stack until something other than an enumerator is yielded.
        while (r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error(r.Owner.Name + " : routine failed: " + e);
                End(r);
                return;
            }
            // Checked before the pop, because Finish has already emptied the stack and Pop would
            // throw.
            if (r.IsDone) return; // stopped from inside itself
            if (!more)
            {
                r.stack.Pop();
                continue;
            }
            object? current = top.Current;
            if (current is IEnumerator nested)
            {
                r.stack.Push(nested);
                continue;
            }
            File(r, current);
            return;
        }
        End(r);
    }

    private void File(Routine r, object? current)
    {
        r.waitingOn = current;
        r.filedFrame = world.Time.FrameCount;
        switch (current)
        {
            case WaitSeconds s:
                // Stored as an absolute time: a wait of 2 seconds filed at game time 10 is ready
                // once game time reaches 12.
                r.resumeAt = world.Time.GameTime + s.Seconds;
                frame.Add(r);
                break;
            case WaitRealSeconds s:
                r.resumeAt = world.Time.RealTime + s.Seconds;
                frame.Add(r);
                break;
            case WaitPhysicsStep:
                physics.Add(r);
                break;
            case WaitEndOfFrame:
                endOfFrame.Add(r);
                break;
            // Takes null, conditions, other routines and scene loads, which IsReady tells apart; a
            // value it does not know resumes in the next frame.
            default:
                frame.Add(r);
                break;
        }
    }

    private static void End(Routine r)
    {
        // IsDone matters beyond the owner's list: a routine ended during a pass may still be in
        // the buffer, and Run skips it by this flag.
        r.Finish();
        r.Owner.routines.Remove(r);
    }

    public void Clear()
    {
        frame.Clear();
        physics.Clear();
        endOfFrame.Clear();
    }
}
