using System.Collections.Concurrent;
using Engine.Hosting;
using Engine.Input;

namespace Desktop.Tests.Support;

/// <summary>
/// Lets another thread ask the running window's game questions: each question runs on the game's own thread, between
/// two frames (the window's driver calls <see cref="Drive"/> before every frame), so it sees the game as it was drawn.
/// </summary>
public sealed class GameThread
{
    private readonly ConcurrentQueue<Action<GameHost>> _questions = new();
    private long _frames;

    /// <summary>Frames the window has run so far.</summary>
    public long Frames => Interlocked.Read(ref _frames);

    /// <summary>The window's driver: answers what was asked since the last frame.</summary>
    public void Drive(GameHost host, InputSnapshot input)
    {
        Interlocked.Increment(ref _frames);
        while (_questions.TryDequeue(out var question)) question(host);
    }

    /// <summary>Asks on the game's thread and waits for the answer (a guard of 20 s against a window that stopped).</summary>
    public T Ask<T>(Func<GameHost, T> question)
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _questions.Enqueue(host =>
        {
            try
            {
                answer.SetResult(question(host));
            }
            catch (Exception e)
            {
                answer.SetException(e);
            }
        });
        if (!answer.Task.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the game's window answered nothing for 20 s");
        return answer.Task.Result;
    }

    /// <summary>Waits until the game shows what is asked for, asking every few frames; throws, saying what, after the guard.</summary>
    public void WaitUntil(Func<GameHost, bool> condition, double seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!Ask(condition))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"waited {seconds} s for {what}");
            Thread.Sleep(40);
        }
    }
}
