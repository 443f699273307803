namespace Brasswork.Game.Art.Sound;

/// <summary>Small deterministic building blocks for synthesised clips (mono, float samples).</summary>
internal sealed class Dsp
{
    public const int Rate = 44100;
    private uint _state;

    public Dsp(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

    /// <summary>Uniform in [-1, 1).</summary>
    public float Noise()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state / 4294967296f) * 2f - 1f;
    }

    public float Range(float a, float b) => a + (Noise() * 0.5f + 0.5f) * (b - a);

    /// <summary>Exponential decay that falls to -60 dB after <paramref name="t60"/> seconds.</summary>
    public static float Decay(double t, double t60) => (float)Math.Exp(-6.9078 * t / t60);

    /// <summary>Linear attack over <paramref name="attack"/> seconds, then exponential decay.</summary>
    public static float Env(double t, double attack, double t60) =>
        t < attack ? (float)(t / attack) : Decay(t - attack, t60);

    /// <summary>Adds a noise burst filtered by a one-pole low-pass and high-pass, shaped by an envelope.</summary>
    public void NoiseBurst(float[] buf, double start, double length, float gain, double lowpassHz, double highpassHz,
        double attack, double t60)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float lp = 0, hpPrev = 0, hp = 0;
        float a = OnePole(lowpassHz), b = OnePole(highpassHz);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float x = Noise();
            lp += a * (x - lp);
            hpPrev += b * (lp - hpPrev);
            hp = lp - hpPrev;
            buf[s0 + i] += gain * hp * Env(i / (double)Rate, attack, t60);
        }
    }

    /// <summary>A decaying sine whose frequency glides from f0 to f1 (a thump or a chirp).</summary>
    public static void Tone(float[] buf, double start, double length, float gain, double f0, double f1, double attack, double t60)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            double f = f0 + (f1 - f0) * Math.Min(1.0, t / length);
            phase += 2 * Math.PI * f / Rate;
            buf[s0 + i] += gain * (float)Math.Sin(phase) * Env(t, attack, t60);
        }
    }

    /// <summary>A struck metal or glass body: inharmonic partials with their own decays.</summary>
    public void Ring(float[] buf, double start, float gain, double baseHz, double[] ratios, double t60, double spread = 0.0)
    {
        int s0 = (int)(start * Rate);
        for (int p = 0; p < ratios.Length; p++)
        {
            double f = baseHz * ratios[p] * (1 + spread * Noise());
            if (f > Rate * 0.42) continue; // above this a partial would fold back as a false tone
            double decay = t60 / (1 + p * 0.6);
            float g = gain / (1 + p * 0.7f);
            double phase = Noise() * Math.PI;
            int n = (int)(decay * Rate);
            for (int i = 0; i < n && s0 + i < buf.Length; i++)
            {
                double t = i / (double)Rate;
                buf[s0 + i] += g * (float)Math.Sin(phase + 2 * Math.PI * f * t) * Env(t, 0.0008, decay);
            }
        }
    }

    /// <summary>A short band-limited impulse: the edge of a mechanical click.</summary>
    public void Click(float[] buf, double start, float gain, double brightHz, double t60 = 0.004)
    {
        NoiseBurst(buf, start, t60 * 1.5, gain, brightHz, brightHz * 0.25, 0.0002, t60);
    }

    /// <summary>Noise through a two-pole resonator: scrapes, slides and knocks with a pitch.</summary>
    public void Resonant(float[] buf, double start, double length, float gain, double f0, double f1, double q,
        double attack, double t60)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double y1 = 0, y2 = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            double f = f0 + (f1 - f0) * (t / length);
            double r = Math.Exp(-Math.PI * f / (q * Rate));
            double c = 2 * r * Math.Cos(2 * Math.PI * f / Rate);
            double y = (1 - r) * Noise() + c * y1 - r * r * y2;
            y2 = y1;
            y1 = y;
            buf[s0 + i] += gain * (float)y * 8f * Env(t, attack, t60);
        }
    }

    /// <summary>A cheap room: a few feedback delays that smear a dry sound into a tail.</summary>
    public static void Room(float[] buf, double size, float wet)
    {
        int[] delays = [(int)(0.0297 * size * Rate), (int)(0.0371 * size * Rate), (int)(0.0411 * size * Rate), (int)(0.0437 * size * Rate)];
        var outBuf = new float[buf.Length];
        foreach (var d in delays)
        {
            var line = new float[Math.Max(1, d)];
            int idx = 0;
            float lp = 0;
            for (int i = 0; i < buf.Length; i++)
            {
                float y = line[idx];
                lp += 0.35f * (y - lp); // walls eat the highs
                line[idx] = buf[i] + lp * 0.72f;
                idx = (idx + 1) % line.Length;
                outBuf[i] += y * 0.25f;
            }
        }
        for (int i = 0; i < buf.Length; i++) buf[i] += wet * outBuf[i];
    }

    private static float OnePole(double hz) => (float)(1 - Math.Exp(-2 * Math.PI * Math.Min(hz, Rate * 0.45) / Rate));

    /// <summary>
    /// Scales to a loudness target (RMS over the part that sounds) with the peaks kept under
    /// <paramref name="ceiling"/>: where the scaled clip would pass it, the transient is shaped
    /// first (a gain dip that closes in a fraction of a millisecond and opens over
    /// <see cref="TransientRelease"/>), and the clip is scaled again, so the body keeps its loudness
    /// instead of being squashed by a limiter. Silence stays silence.
    /// </summary>
    public static void Normalise(float[] buf, float targetRmsDb, float ceiling = 0.89f)
    {
        double target = Math.Pow(10, targetRmsDb / 20.0);
        float gain = 1f;
        for (int pass = 0; ; pass++)
        {
            float peak = Peak(buf);
            if (peak < 1e-6f) return;
            gain = (float)(target / Math.Max(SoundingRms(buf, peak), 1e-9));
            // A clip that is all transient (a click) cannot reach its loudness under the ceiling: a few passes, then as loud as it goes.
            if (peak * gain <= ceiling || pass == 8) break;
            ShapeTransients(buf, ceiling / gain);
        }
        for (int i = 0; i < buf.Length; i++)
            buf[i] = Math.Clamp(buf[i] * gain, -ceiling, ceiling); // only a rounding over is left to cut
    }

    public const double TransientRelease = 0.025;

    public static float Peak(float[] buf)
    {
        float peak = 0;
        foreach (var s in buf) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>RMS of the samples above 2 % of the peak: the part that sounds, not the silence after it.</summary>
    public static double SoundingRms(float[] buf, float peak)
    {
        double sum = 0;
        int counted = 0;
        float gate = peak * 0.02f;
        foreach (var s in buf)
            if (Math.Abs(s) > gate) { sum += s * s; counted++; }
        return Math.Sqrt(sum / Math.Max(1, counted));
    }

    /// <summary>
    /// Brings every sample under <paramref name="ceiling"/> with a smooth gain: the dip for a peak
    /// starts 0.5 ms before it (look-ahead, so the wave keeps its shape) and recovers after it.
    /// </summary>
    public static void ShapeTransients(float[] buf, float ceiling)
    {
        int n = buf.Length, ahead = Math.Max(1, Rate / 2000);
        var need = new float[n];
        for (int i = 0; i < n; i++)
        {
            float a = Math.Abs(buf[i]);
            need[i] = a > ceiling ? ceiling / a : 1f;
        }
        // Backwards: each sample takes the deepest dip of the next half millisecond.
        var g = new float[n];
        float run = 1f;
        float attack = 1f / ahead;
        for (int i = n - 1; i >= 0; i--)
        {
            run = Math.Min(need[i], run + attack * (1f - run) + 1e-6f);
            g[i] = run;
        }
        // Forwards: the dip opens with the release time, never faster than the peaks need.
        float release = (float)(1 - Math.Exp(-1.0 / (TransientRelease * Rate)));
        float cur = 1f;
        for (int i = 0; i < n; i++)
        {
            cur = Math.Min(g[i], cur + release * (1f - cur));
            buf[i] *= cur;
        }
    }

    /// <summary>
    /// A DC blocker (one pole at about 30 Hz): a decaying thump leaves its clip with a net offset,
    /// which the speaker would push out of centre and the limiter would spend headroom on.
    /// </summary>
    public static void RemoveDc(float[] buf)
    {
        float r = 1f - (float)(2 * Math.PI * 30.0 / Rate), x1 = 0, y1 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float y = buf[i] - x1 + r * y1;
            x1 = buf[i];
            buf[i] = y1 = y;
        }
    }

    /// <summary>Short fades at both ends so no clip starts or stops with a pop.</summary>
    public static void Fade(float[] buf, double inSeconds = 0.0005, double outSeconds = 0.01)
    {
        int a = Math.Min(buf.Length, (int)(inSeconds * Rate)), b = Math.Min(buf.Length, (int)(outSeconds * Rate));
        for (int i = 0; i < a; i++) buf[i] *= i / (float)a;
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= i / (float)b;
    }
}
