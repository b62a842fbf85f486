/*
 * Opens an empty MonoGame window and measures what clearing and presenting alone cost, as the base
 * the game's figures are set against. Draw counts frames, EndDraw times the gap between presents,
 * and Update keeps the schedule: it starts the meter after one second, prints the figures once the
 * asked seconds have passed and then exits. All three share m_started and the frame counter.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quiz.Frames.Benchmark;

/// <summary>The floor: a MonoGame window of the game's size and settings that clears and presents every frame.</summary>
sealed class BareWindow : Game
{
    private readonly double m_seconds;
    private readonly Meter m_meter = new();
    private readonly Stopwatch m_wall = Stopwatch.StartNew();
    private bool m_started;
    private int m_frames, m_measured;
    private long m_lastPresent;
    private double m_longest;
    private long m_bytes;

    private BareWindow(double seconds)
    {
        m_seconds = seconds;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 562,
            PreferredBackBufferHeight = 1000,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
    }

    public static int Run(double seconds)
    {
        using var window = new BareWindow(seconds);
        window.Run();
        return 0;
    }

    protected override void Update(GameTime gameTime)
    {
        // A settling second first, as for the game's phases.
        if (!m_started && m_wall.Elapsed.TotalSeconds >= 1)
        {
            m_started = true;
            m_measured = m_frames;
            m_meter.Start(m_frames, m_frames);
            // Read after the meter has started, so what starting it allocates is left out; the
            // closing reading comes before any printing for the same reason.
            m_bytes = GC.GetTotalAllocatedBytes(precise: true);
        }
        else if (m_started && m_meter.Seconds >= m_seconds)
        {
            long bytes = GC.GetTotalAllocatedBytes(precise: true) - m_bytes;
            m_meter.Print("bare", m_frames, m_frames);
            // At least 1, so that a window that drew nothing does not divide by zero.
            int frames = Math.Max(1, m_frames - m_measured);
            Print.Figure("bare", "frames-per-s", frames / m_meter.Seconds);
            Print.Figure("bare", "bytes-per-frame", bytes / (double)frames);
            Print.Figure("bare", "longest-ms", m_longest);
            Exit();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        m_frames++;
        GraphicsDevice.Clear(new Color(8, 18, 52));
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        long now = Stopwatch.GetTimestamp();
        if (m_started && m_lastPresent != 0)
            m_longest = Math.Max(m_longest, Stopwatch.GetElapsedTime(m_lastPresent, now).TotalMilliseconds);
        // Kept up during the settling second too, so the first measured gap already has a start; 0
        // means nothing has been presented yet.
        m_lastPresent = now;
    }
}
