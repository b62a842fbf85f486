namespace Quiz.Tools.ArtGen;

/// <summary>16-bit PCM mono WAV at 44.1 kHz.</summary>
public static class Wav
{
    public const int Rate = 44100;

    public static byte[] Encode(short[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);       // PCM
        w.Write((short)1);       // mono
        w.Write(Rate);
        w.Write(Rate * 2);       // bytes per second
        w.Write((short)2);       // block align
        w.Write((short)16);      // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
            w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}

public enum Wave { Sine, Triangle, Square, Saw }

/// <summary>
/// A float sample buffer to mix synthesised voices into. Every voice has its own envelope;
/// <see cref="Finish"/> normalises to a gentle peak and fades the ends so nothing clicks.
/// </summary>
public sealed class Clip
{
    private readonly float[] m_s;
    private uint m_seed;

    public Clip(float seconds, uint seed = 1)
    {
        m_s = new float[(int)(seconds * Wav.Rate)];
        m_seed = seed;
    }

    public float Seconds => m_s.Length / (float)Wav.Rate;

    /// <summary>A tone gliding exponentially from one pitch to another, with attack and exponential decay.</summary>
    public Clip Tone(float start, float dur, float freq, float freqEnd = 0, Wave wave = Wave.Sine,
        float gain = 1f, float attack = 0.005f, float decay = 0f, float vibrato = 0f)
    {
        if (freqEnd <= 0)
            freqEnd = freq;
        int i0 = (int)(start * Wav.Rate), n = (int)(dur * Wav.Rate);
        double phase = 0;
        for (int k = 0; k < n && i0 + k < m_s.Length; k++)
        {
            float t = k / (float)Wav.Rate, u = k / (float)n;
            float f = freq * MathF.Pow(freqEnd / freq, u) * (1 + vibrato * MathF.Sin(2 * MathF.PI * 5.5f * t));
            phase += f / Wav.Rate;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Wave.Sine => MathF.Sin(2 * MathF.PI * p),
                Wave.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
                Wave.Square => SoftSquare(p, f),
                _ => SoftSaw(p, f),
            };
            m_s[i0 + k] += v * gain * Envelope(t, dur, attack, decay);
        }
        return this;
    }

    /// <summary>A bell: a few inharmonic partials that die away at different speeds.</summary>
    public Clip Bell(float start, float dur, float freq, float gain = 1f)
    {
        Tone(start, dur, freq, gain: gain, attack: 0.002f, decay: dur * 0.35f);
        Tone(start, dur * 0.7f, freq * 2.0f, gain: gain * 0.35f, attack: 0.002f, decay: dur * 0.2f);
        Tone(start, dur * 0.4f, freq * 3.01f, gain: gain * 0.15f, attack: 0.001f, decay: dur * 0.1f);
        return this;
    }

    /// <summary>Noise through a sweeping one-pole band (low-pass minus a slower low-pass).</summary>
    public Clip Noise(float start, float dur, float lowHz, float highHz, float highHzEnd = 0, float gain = 1f,
        float attack = 0.003f, float decay = 0f)
    {
        if (highHzEnd <= 0)
            highHzEnd = highHz;
        int i0 = (int)(start * Wav.Rate), n = (int)(dur * Wav.Rate);
        float lp = 0, lp2 = 0;
        float a2 = OnePole(lowHz);
        for (int k = 0; k < n && i0 + k < m_s.Length; k++)
        {
            float t = k / (float)Wav.Rate, u = k / (float)n;
            float a1 = OnePole(highHz * MathF.Pow(highHzEnd / highHz, u));
            float x = NextNoise();
            lp += a1 * (x - lp);
            lp2 += a2 * (lp - lp2);
            m_s[i0 + k] += (lp - lp2) * 2.5f * gain * Envelope(t, dur, attack, decay);
        }
        return this;
    }

    /// <summary>Peak at <paramref name="peak"/> of full scale, 1 ms fade-in and a fade-out of up to 15 ms.</summary>
    public short[] Finish(float peak = 0.5f)
    {
        float max = 1e-6f;
        foreach (var v in m_s)
            max = Math.Max(max, MathF.Abs(v));
        float k = peak / max;
        int fadeIn = (int)(0.001f * Wav.Rate), fadeOut = Math.Min((int)(0.015f * Wav.Rate), m_s.Length / 4);
        var output = new short[m_s.Length];
        for (int i = 0; i < m_s.Length; i++)
        {
            float g = k;
            if (i < fadeIn)
                g *= i / (float)fadeIn;
            int left = m_s.Length - 1 - i;
            if (left < fadeOut)
                g *= left / (float)fadeOut;
            output[i] = (short)Math.Clamp((int)MathF.Round(m_s[i] * g * 32767f), -32767, 32767);
        }
        return output;
    }

    private static float Envelope(float t, float dur, float attack, float decay)
    {
        float a = attack > 0 ? Math.Min(1, t / attack) : 1;
        float d = decay > 0 ? MathF.Exp(-t / decay) : 1;
        float release = Math.Min(1, (dur - t) / Math.Min(0.02f, dur * 0.3f));
        return a * d * Math.Max(0, release);
    }

    private static float OnePole(float hz) => 1 - MathF.Exp(-2 * MathF.PI * Math.Min(hz, Wav.Rate * 0.45f) / Wav.Rate);

    // A few odd harmonics, no more than the band allows: round and free of aliasing.
    private static float SoftSquare(float p, float f)
    {
        float v = 0;
        for (int h = 1; h <= 9 && h * f < 12000; h += 2)
            v += MathF.Sin(2 * MathF.PI * h * p) / h;
        return v * 1.1f;
    }

    private static float SoftSaw(float p, float f)
    {
        float v = 0;
        for (int h = 1; h <= 12 && h * f < 12000; h++)
            v += MathF.Sin(2 * MathF.PI * h * p) / h;
        return v * 0.6f;
    }

    private float NextNoise()
    {
        // xorshift32: seeded, so every run gives the same bytes
        m_seed ^= m_seed << 13;
        m_seed ^= m_seed >> 17;
        m_seed ^= m_seed << 5;
        return (m_seed / (float)uint.MaxValue) * 2 - 1;
    }
}
