namespace Quiz.Tools.ArtGen;

/// <summary>Every clip the game plays, by the name the screens ask for.</summary>
public static class Sounds
{
    private const float C4 = 261.63f, E4 = 329.63f, G4 = 392.00f, C5 = 523.25f, D5 = 587.33f, E5 = 659.25f,
        G5 = 783.99f, A5 = 880f, B5 = 987.77f, C6 = 1046.5f, E6 = 1318.5f, G6 = 1568f, C7 = 2093f;

    public static readonly IReadOnlyList<(string Name, Func<short[]> Make)> All =
    [
        ("ButtonClick", ButtonClick),
        ("AfterAnswerButtonClick", AfterAnswerButtonClick),
        ("AnswerCorrect", AnswerCorrect),
        ("AnswerWrong", AnswerWrong),
        ("Bomb", Bomb),
        ("Skip", Skip),
        ("Opportunity", Opportunity),
        ("EnterAnswer", EnterAnswer),
        ("EnterApp", EnterApp),
        ("StartRuleta", StartRuleta),
        ("EndRuleta", EndRuleta),
        ("X_Lift", Lift),
        ("Crown_BarGrowing", CrownBarGrowing),
        ("X_Corona", Corona),
        ("X_Cuentaregresiva", Countdown),
        ("X_Finalizatiempo", TimeUp),
        ("X_Gatcha_Reward", Reward),
        ("LevelUp", LevelUp),
    ];

    // A soft pop: a falling sine with a breath of noise on the attack.
    private static short[] ButtonClick() => new Clip(0.09f, 11)
        .Tone(0, 0.08f, 1400, 700, gain: 0.9f, attack: 0.001f, decay: 0.018f)
        .Noise(0, 0.02f, 2000, 9000, gain: 0.25f, attack: 0.0005f, decay: 0.004f)
        .Finish(0.45f);

    private static short[] AfterAnswerButtonClick() => new Clip(0.16f, 12)
        .Tone(0, 0.14f, 900, 520, gain: 0.9f, attack: 0.001f, decay: 0.035f)
        .Tone(0.035f, 0.1f, 1300, 1100, wave: Wave.Triangle, gain: 0.35f, attack: 0.002f, decay: 0.03f)
        .Noise(0, 0.02f, 1500, 7000, gain: 0.2f, attack: 0.0005f, decay: 0.004f)
        .Finish(0.45f);

    // Ding for right: two bright bell notes going up.
    private static short[] AnswerCorrect() => new Clip(0.9f)
        .Bell(0, 0.5f, A5, 0.8f)
        .Bell(0.11f, 0.78f, E6, 1f)
        .Finish(0.5f);

    // Buzz for wrong: two low, detuned, rounded saw pulses.
    private static short[] AnswerWrong() => new Clip(0.62f)
        .Tone(0, 0.24f, 155, 140, wave: Wave.Saw, gain: 0.7f, attack: 0.01f)
        .Tone(0, 0.24f, 147, 133, wave: Wave.Saw, gain: 0.5f, attack: 0.01f)
        .Tone(0.3f, 0.3f, 140, 110, wave: Wave.Saw, gain: 0.7f, attack: 0.01f, decay: 0.25f)
        .Tone(0.3f, 0.3f, 133, 104, wave: Wave.Saw, gain: 0.5f, attack: 0.01f, decay: 0.25f)
        .Finish(0.42f);

    // A muffled blast: a falling thump under noise that closes down.
    private static short[] Bomb() => new Clip(0.8f, 42)
        .Tone(0, 0.6f, 110, 38, gain: 1f, attack: 0.003f, decay: 0.18f)
        .Noise(0, 0.75f, 60, 5000, 300, gain: 1.1f, attack: 0.002f, decay: 0.16f)
        .Noise(0.02f, 0.3f, 800, 9000, 2000, gain: 0.4f, attack: 0.001f, decay: 0.05f)
        .Finish(0.5f);

    // Whoosh: noise whose band opens upwards, with a rising whistle.
    private static short[] Skip() => new Clip(0.42f, 43)
        .Noise(0, 0.4f, 300, 800, 7000, gain: 1f, attack: 0.12f, decay: 0.2f)
        .Tone(0.05f, 0.3f, 500, 1600, gain: 0.25f, attack: 0.08f, decay: 0.12f)
        .Finish(0.45f);

    // A little magic: a quick rising arpeggio of small bells.
    private static short[] Opportunity() => new Clip(0.75f)
        .Bell(0, 0.35f, C6, 0.6f)
        .Bell(0.07f, 0.35f, E6, 0.6f)
        .Bell(0.14f, 0.35f, G6, 0.6f)
        .Bell(0.21f, 0.52f, C7, 0.7f)
        .Noise(0.1f, 0.5f, 4000, 12000, gain: 0.12f, attack: 0.05f, decay: 0.15f)
        .Finish(0.45f);

    private static short[] EnterAnswer() => new Clip(0.6f, 44)
        .Noise(0, 0.3f, 300, 600, 5000, gain: 0.8f, attack: 0.1f, decay: 0.12f)
        .Bell(0.2f, 0.4f, G5, 0.6f)
        .Bell(0.26f, 0.34f, C6, 0.5f)
        .Finish(0.42f);

    // Welcome jingle: a bright major arpeggio that rings out.
    private static short[] EnterApp() => new Clip(1.25f)
        .Bell(0, 0.4f, C5, 0.6f)
        .Bell(0.12f, 0.4f, E5, 0.6f)
        .Bell(0.24f, 0.4f, G5, 0.6f)
        .Bell(0.36f, 0.88f, C6, 0.8f)
        .Tone(0.36f, 0.88f, C5, wave: Wave.Triangle, gain: 0.25f, attack: 0.02f, decay: 0.3f)
        .Tone(0.36f, 0.88f, E5, wave: Wave.Triangle, gain: 0.2f, attack: 0.02f, decay: 0.3f)
        .Finish(0.45f);

    // The wheel starts: a ratchet of ticks that speeds up under a rising whoosh.
    private static short[] StartRuleta()
    {
        var c = new Clip(0.75f, 45);
        float t = 0, gap = 0.09f;
        while (t < 0.7f)
        {
            c.Tone(t, 0.025f, 2200, 1500, wave: Wave.Triangle, gain: 0.5f, attack: 0.0005f, decay: 0.005f);
            t += gap;
            gap = Math.Max(0.035f, gap * 0.85f);
        }
        c.Noise(0, 0.72f, 200, 500, 3500, gain: 0.6f, attack: 0.3f, decay: 0.5f);
        return c.Finish(0.42f);
    }

    // The wheel stops: a wooden knock and a chime.
    private static short[] EndRuleta() => new Clip(0.7f, 46)
        .Tone(0, 0.08f, 320, 180, gain: 0.9f, attack: 0.001f, decay: 0.025f)
        .Noise(0, 0.03f, 400, 3000, gain: 0.3f, attack: 0.0005f, decay: 0.008f)
        .Bell(0.06f, 0.6f, E5, 0.6f)
        .Bell(0.06f, 0.6f, G5, 0.45f)
        .Finish(0.45f);

    // The pointer's flap: a tiny, dry tick; it repeats many times in a spin.
    private static short[] Lift() => new Clip(0.04f, 47)
        .Tone(0, 0.035f, 2600, 1800, wave: Wave.Triangle, gain: 0.6f, attack: 0.0003f, decay: 0.006f)
        .Noise(0, 0.015f, 2000, 10000, gain: 0.3f, attack: 0.0003f, decay: 0.003f)
        .Finish(0.35f);

    private static short[] CrownBarGrowing() => new Clip(0.7f, 48)
        .Tone(0, 0.65f, 400, 1200, wave: Wave.Triangle, gain: 0.5f, attack: 0.05f, decay: 0.5f, vibrato: 0.01f)
        .Tone(0, 0.65f, 600, 1800, gain: 0.3f, attack: 0.05f, decay: 0.4f)
        .Noise(0.1f, 0.55f, 3000, 11000, gain: 0.1f, attack: 0.1f, decay: 0.2f)
        .Finish(0.42f);

    // Crown fanfare: brassy rounded saws climbing to a held chord.
    private static short[] Corona()
    {
        var c = new Clip(1.4f);
        void Brass(float at, float dur, float f, float g) => c
            .Tone(at, dur, f, wave: Wave.Saw, gain: g, attack: 0.03f, decay: dur * 0.8f, vibrato: 0.004f)
            .Tone(at, dur, f * 1.003f, wave: Wave.Saw, gain: g * 0.6f, attack: 0.03f, decay: dur * 0.8f);
        Brass(0, 0.16f, G4, 0.5f);
        Brass(0.15f, 0.16f, C5, 0.5f);
        Brass(0.3f, 0.16f, E5, 0.5f);
        Brass(0.45f, 0.95f, G5, 0.55f);
        Brass(0.45f, 0.95f, C5, 0.35f);
        Brass(0.45f, 0.95f, E5, 0.3f);
        c.Bell(0.45f, 0.9f, C7, 0.2f);
        return c.Finish(0.45f);
    }

    // Tick-tock: one second of two knocks, played again while the warning shows.
    private static short[] Countdown() => new Clip(1.0f, 49)
        .Tone(0, 0.06f, 1800, 1400, wave: Wave.Triangle, gain: 0.7f, attack: 0.0005f, decay: 0.012f)
        .Noise(0, 0.02f, 1500, 8000, gain: 0.25f, attack: 0.0003f, decay: 0.004f)
        .Tone(0.5f, 0.06f, 1200, 950, wave: Wave.Triangle, gain: 0.7f, attack: 0.0005f, decay: 0.012f)
        .Noise(0.5f, 0.02f, 1000, 6000, gain: 0.25f, attack: 0.0003f, decay: 0.004f)
        .Finish(0.4f);

    // Time is up: two falling beeps.
    private static short[] TimeUp() => new Clip(0.65f)
        .Tone(0, 0.22f, A5, A5, wave: Wave.Square, gain: 0.45f, attack: 0.004f, decay: 0.1f)
        .Tone(0.25f, 0.38f, E5, D5 * 0.95f, wave: Wave.Square, gain: 0.45f, attack: 0.004f, decay: 0.15f)
        .Finish(0.4f);

    // Reward: a coin-like double blink and a sparkle tail.
    private static short[] Reward() => new Clip(0.8f, 50)
        .Tone(0, 0.08f, B5, wave: Wave.Square, gain: 0.4f, attack: 0.002f, decay: 0.05f)
        .Tone(0.075f, 0.5f, E6, wave: Wave.Square, gain: 0.4f, attack: 0.002f, decay: 0.15f)
        .Bell(0.15f, 0.35f, G6, 0.35f)
        .Bell(0.25f, 0.4f, C7, 0.3f)
        .Noise(0.1f, 0.6f, 5000, 12000, gain: 0.12f, attack: 0.05f, decay: 0.2f)
        .Finish(0.42f);

    // Level up: a climbing fanfare that lands on a shimmering chord.
    private static short[] LevelUp()
    {
        var c = new Clip(1.7f, 51);
        float[] run = [C5, E5, G5, C6];
        for (int i = 0; i < run.Length; i++)
        {
            c.Tone(i * 0.11f, 0.2f, run[i], wave: Wave.Square, gain: 0.35f, attack: 0.004f, decay: 0.1f);
            c.Bell(i * 0.11f, 0.3f, run[i] * 2, 0.25f);
        }
        foreach (var f in new[] { C5, E5, G5, C6 })
            c.Tone(0.45f, 1.2f, f, wave: Wave.Triangle, gain: 0.3f, attack: 0.02f, decay: 0.5f, vibrato: 0.005f);
        c.Bell(0.45f, 1.2f, E6, 0.5f);
        c.Noise(0.45f, 1.1f, 5000, 12000, gain: 0.12f, attack: 0.1f, decay: 0.4f);
        c.Tone(0.45f, 0.5f, C4, E4 * 0.5f, gain: 0.3f, attack: 0.01f, decay: 0.2f);
        return c.Finish(0.45f);
    }
}
