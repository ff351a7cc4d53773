/*
 * Turns a recipe into a finished clip in one pass: both Render methods allocate a zeroed float
 * buffer, add events to it through AddEvent, scale it with Normalize and convert it with ToClip.
 * AddEvent turns seconds into sample positions and hands the event to the generator for its kind,
 * which writes sample by sample through Put. A wrap flag decides whether samples past the end are
 * dropped (effects) or continue at the start (music). One random generator, seeded from the
 * recipe's name, is passed by reference through the whole render, so adding, removing or
 * reordering events that draw from it changes the noise of later ones.
 */
using System.Runtime.InteropServices;
using BetRunner.Engine.Audio;

namespace BetRunner.Game.Audio;

/// <summary>
/// Renders the game's clips from their recipes: 44.1 kHz, 16-bit mono. Every layer event is added
/// into one float buffer, which is then scaled so that its peak is the recipe's volume (below full
/// scale, so nothing clips). Effects fade in and out over a few milliseconds and start and end on
/// silence; music is rendered round its own end, so a note ringing past the last bar sounds at the
/// start and the loop joins without a seam. The same recipe always gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Peaks stay 1 dB below full scale.</summary>
    private const float Headroom = 0.89f;
    /// <summary>
    /// Comes to 88 samples at 44.1 kHz.
    /// </summary>
    private const float FadeInSeconds = 0.002f;
    /// <summary>
    /// Comes to 352 samples after truncation; longer than the fade-in, so the ending is softer than
    /// the start.
    /// </summary>
    private const float FadeOutSeconds = 0.008f;

    /// <summary>
    /// Multiples of the event's frequency, one per partial. They must stay in ascending order,
    /// because Partials stops at the first one that is too high, and must be as many as the
    /// amplitudes.
    /// </summary>
    private static readonly float[] BellRatios = [1f, 2f, 3f, 4.2f, 5.4f];
    private static readonly float[] BellAmps = [1f, 0.5f, 0.35f, 0.2f, 0.12f];
    private static readonly float[] ClinkRatios = [1f, 1.52f, 2.31f, 3.07f, 4.17f];
    private static readonly float[] ClinkAmps = [1f, 0.7f, 0.5f, 0.35f, 0.25f];

    /// <summary>
    /// Mixes the layers without wrapping, so whatever rings past the recipe's length is cut. The
    /// fades come after Normalize: they can only lower samples, so the peak limit still holds.
    /// </summary>
    public static AudioClip Render(SoundRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        // At least one sample, so that a recipe of zero length still gives a clip.
        using var scratch = new Scratch(Math.Max(1, (int)MathF.Round(recipe.Length * SampleRate)));
        var buffer = scratch.Span;
        var rng = new Rng(Hash(recipe.Name));
        foreach (var layer in recipe.Layers) AddLayer(buffer, wrap: false, layer, ref rng);
        Normalize(buffer, recipe.Volume);
        var fadeIn = Math.Max(1, (int)(FadeInSeconds * SampleRate));
        var fadeOut = Math.Max(1, (int)(FadeOutSeconds * SampleRate));
        for (var i = 0; i < buffer.Length; i++)
        {
            // The smaller of the two ramps wins, so a clip shorter than both fades still rises and
            // falls. The first and the last sample get a gain of exactly 0; sample 44 gets 44 / 88
            // = 0.5 unless the end is near.
            var gain = Math.Min(1f, Math.Min(i / (float)fadeIn, (buffer.Length - 1 - i) / (float)fadeOut));
            buffer[i] *= Math.Max(0f, gain);
        }

        return ToClip(recipe.Name, buffer);
    }

    /// <summary>
    /// Writes a fixed arrangement in bars of four beats, with the chords repeating when there are
    /// more bars than chords. A voice with volume 0 is skipped entirely. No fade is applied, since
    /// a fade would be heard at each turn of the loop.
    /// </summary>
    public static AudioClip Render(MusicRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var beat = recipe.BeatSeconds;
        var bar = 4 * beat;
        var eighth = beat / 2f;
        var sixteenth = beat / 4f;
        using var scratch = new Scratch((int)MathF.Round(recipe.Length * SampleRate));
        var buffer = scratch.Span;
        var rng = new Rng(Hash(recipe.Name));
        var v = recipe.Voices;
        // Semitones above the chord's root, one per eighth note: 0 is the root, 7 the fifth and 12
        // the octave.
        int[] bassPattern = [0, 0, 12, 0, 7, 0, 12, 7];
        for (var b = 0; b < recipe.Bars; b++)
        {
            var chord = recipe.Chords[b % recipe.Chords.Count];
            var barStart = b * bar;
            if (v.Bass > 0f)
            {
                // With a root of 0 the first note is MIDI 36, about 65.4 Hz. Each note lasts 95%
                // of its eighth, which leaves a small gap before the next.
                for (var i = 0; i < 8; i++)
                    AddEvent(buffer, true, barStart + i * eighth, Midi(36 + chord.Root + bassPattern[i]), v.Bass, Voice(SoundGenerator.Tone, eighth * 0.95f, Waveform.Triangle, decay: 0.3f), ref rng);
            }

            if (v.Pad > 0f)
            {
                var pad = Voice(SoundGenerator.Tone, bar, Waveform.Sine, attack: 0.12f);
                // The pad's volume is shared among the chord's notes, so a chord of four notes is
                // mixed at the same total level as one of three.
                foreach (var interval in chord.Intervals)
                    AddEvent(buffer, true, barStart, Midi(60 + chord.Root + interval), v.Pad / chord.Intervals.Count, pad, ref rng);
            }

            if (v.Arp > 0f)
            {
                // Notes last 1.6 sixteenths and so overlap the next one.
                var arp = Voice(SoundGenerator.Tone, sixteenth * 1.6f, Waveform.Triangle, decay: 0.08f);
                var tones = chord.Intervals.Count + 1;
                for (var i = 0; i < 16; i++)
                {
                    // One run up and down takes 2 * tones - 2 steps, as the top and bottom notes
                    // are not repeated. Three intervals plus the octave make 4 tones and 6 steps,
                    // with indices 0, 1, 2, 3, 2, 1. A chord without intervals would give 0 here,
                    // so 1 stands in to avoid a modulo by zero.
                    var step = i % (2 * tones - 2 <= 0 ? 1 : 2 * tones - 2);
                    var index = step < tones ? step : 2 * tones - 2 - step; // up, then down again
                    // The index just past the chord's own intervals is the added octave.
                    var semitone = index < chord.Intervals.Count ? chord.Intervals[index] : 12;
                    AddEvent(buffer, true, barStart + i * sixteenth, Midi(72 + chord.Root + semitone), v.Arp * (i % 4 == 0 ? 1f : 0.7f), arp, ref rng);
                }
            }

            for (var i = 0; i < 4; i++)
            {
                var at = barStart + i * beat;
                // Kick on beats 0 and 2, snare on 1 and 3, and in every second bar a softer extra
                // kick half a beat after beat 2. The frequency 0 makes Drum use its own pitch for
                // the kind.
                if (v.Kick > 0f && i % 2 == 0) AddEvent(buffer, true, at, 0f, v.Kick, Voice(SoundGenerator.Drum, 0.3f, drum: DrumKind.Kick), ref rng);
                if (v.Kick > 0f && i == 2 && b % 2 == 1) AddEvent(buffer, true, at + eighth, 0f, v.Kick * 0.7f, Voice(SoundGenerator.Drum, 0.3f, drum: DrumKind.Kick), ref rng);
                if (v.Snare > 0f && i % 2 == 1) AddEvent(buffer, true, at, 0f, v.Snare, Voice(SoundGenerator.Drum, 0.2f, drum: DrumKind.Snare), ref rng);
            }

            if (v.Hats > 0f)
            {
                // Hats on every eighth note, with those between the beats louder than those on
                // them.
                for (var i = 0; i < 8; i++)
                    AddEvent(buffer, true, barStart + i * eighth, 0f, v.Hats * (i % 2 == 1 ? 1f : 0.6f), Voice(SoundGenerator.Drum, 0.06f, drum: DrumKind.Hat), ref rng);
            }
        }

        Normalize(buffer, recipe.Volume);
        return ToClip(recipe.Name, buffer);
    }

    /// <summary>
    /// Builds the layer that carries a music note's timbre. Pitch, volume and start time go to
    /// AddEvent separately, so one voice can serve several notes. A decay of 0 means a level that
    /// does not fall for a tone, and the kind's own decay for a drum.
    /// </summary>
    private static SoundLayer Voice(SoundGenerator generator, float length, Waveform wave = Waveform.Sine, float decay = 0f, float attack = 0.004f, DrumKind drum = DrumKind.Snare) =>
        new() { Generator = generator, Length = length, Wave = wave, Decay = decay, Attack = attack, Drum = drum };

    /// <summary>
    /// Equal temperament with note 69 at 440 Hz: 12 notes up doubles the frequency, so 57 gives 220
    /// Hz.
    /// </summary>
    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>
    /// Repeats the layer's event Count times, cycling through its frequencies. The gap is
    /// multiplied by Slowing after each event: a step of 0.1 s and a slowing of 1.5 give starts at
    /// 0, 0.1 and 0.25 s after the layer's start.
    /// </summary>
    private static void AddLayer(Span<float> buffer, bool wrap, SoundLayer layer, ref Rng rng)
    {
        var t = layer.Start;
        var step = layer.Step;
        for (var i = 0; i < layer.Count; i++)
        {
            // Jitter delays this event by up to that fraction of the current gap. It is not added
            // to t, so the delays do not pile up.
            var at = t + (layer.Jitter > 0f ? rng.NextFloat() * layer.Jitter * step : 0f);
            var volume = layer.Volume;
            // A roll swells from 30% to full volume: five hits get 0.3, 0.475, 0.65, 0.825 and 1.
            // A single hit keeps its volume, which also avoids dividing by zero.
            if (layer.Generator == SoundGenerator.Roll && layer.Count > 1) volume *= 0.3f + 0.7f * i / (layer.Count - 1);
            AddEvent(buffer, wrap, at, layer.Frequencies[i % layer.Frequencies.Count], volume, layer, ref rng);
            t += step;
            step *= layer.Slowing;
        }
    }

    /// <summary>
    /// Start times must not be negative, as Put checks only the upper end of the buffer.
    /// </summary>
    private static void AddEvent(Span<float> buffer, bool wrap, float startSeconds, float frequency, float volume, SoundLayer layer, ref Rng rng)
    {
        var start = (int)MathF.Round(startSeconds * SampleRate);
        // An event beyond the end of an effect is dropped before its generator runs, so it draws
        // no noise from the shared random numbers.
        if (!wrap && start >= buffer.Length) return;
        if (wrap) start %= buffer.Length;
        var length = Math.Max(1, (int)(layer.Length * SampleRate));
        // Capped at one full turn of the track; Put subtracts the buffer's length only once and
        // relies on this.
        if (wrap) length = Math.Min(length, buffer.Length);
        var attack = Math.Max(1, (int)(layer.Attack * SampleRate));
        // The release lasts 10 ms but never more than a quarter of the event, so a very short
        // event is not all release: 200 samples get a release of 50.
        var release = Math.Max(1, Math.Min((int)(0.01f * SampleRate), length / 4));
        switch (layer.Generator)
        {
            case SoundGenerator.Tone: Tone(buffer, wrap, start, length, attack, release, frequency, volume, layer); break;
            case SoundGenerator.Bell: Partials(buffer, wrap, start, length, attack, release, frequency, volume, layer.Decay > 0f ? layer.Decay : 0.5f, BellRatios, BellAmps, 0.7f, ref rng, 0f); break;
            // Each clink is detuned at random by up to 4% either way, so repeated ones differ.
            // Bell and Clink share Partials; a clink decays faster and begins with a burst of
            // noise.
            case SoundGenerator.Clink: Partials(buffer, wrap, start, length, attack, release, frequency * (1f + (rng.NextFloat() - 0.5f) * 0.08f), volume, layer.Decay > 0f ? layer.Decay : 0.06f, ClinkRatios, ClinkAmps, 1.5f, ref rng, 0.35f); break;
            case SoundGenerator.Noise: Noise(buffer, wrap, start, length, attack, release, volume, layer, ref rng); break;
            case SoundGenerator.Buzz: Buzz(buffer, wrap, start, length, attack, release, frequency, volume, layer, ref rng); break;
            // Covers Drum and also Roll, which differs only in the swell AddLayer gives it.
            default: Drum(buffer, wrap, start, length, release, frequency, volume, layer, ref rng); break;
        }
    }

    /// <summary>The level of sample <paramref name="n"/> of an event: a linear attack, an exponential decay, a short release.</summary>
    private static float Envelope(int n, int length, int attack, int release, float decayLevel)
    {
        // Sample 0 is silent, and the last sample is at 1 / release of the level, so an event
        // neither starts nor stops with a click. The decay level is kept by the caller, which
        // multiplies it per sample instead of computing an exponential here.
        var a = n < attack ? n / (float)attack : 1f;
        var r = n > length - release ? (length - n) / (float)release : 1f;
        return a * r * decayLevel;
    }

    /// <summary>
    /// The factor per sample that brings a level down to 1/e, about 37%, after the given seconds.
    /// Zero or less gives 1, which means no decay.
    /// </summary>
    private static float DecayStep(float seconds) => seconds > 0f ? MathF.Exp(-1f / (seconds * SampleRate)) : 1f;

    /// <summary>
    /// Adds to what is already there, which is how events mix. False means the sample lies past the
    /// end of an unwrapped buffer; later samples would too, so the generators return at once.
    /// </summary>
    private static bool Put(Span<float> buffer, bool wrap, int index, float value)
    {
        // A wrapped event starts inside the track and is shorter than it, so one subtraction
        // brings any of its samples back in (no division per sample).
        if (index >= buffer.Length)
        {
            if (!wrap) return false;
            index -= buffer.Length;
        }

        buffer[index] += value;
        return true;
    }

    private static void Tone(Span<float> buffer, bool wrap, int start, int length, int attack, int release, float frequency, float volume, SoundLayer layer)
    {
        var decayStep = DecayStep(layer.Decay);
        // The glide in semitones is spread over the event as an equal ratio per sample: a glide of
        // 12 doubles the frequency by the end.
        var glideStep = layer.Glide != 0f ? MathF.Pow(2f, layer.Glide / 12f / length) : 1f;
        // A plain sine without glide needs no waveform switch and has a constant rotation, so it
        // takes the cheaper path.
        if (layer.Wave == Waveform.Sine && layer.Glide == 0f)
        {
            SineTone(buffer, wrap, start, length, attack, release, frequency, volume, decayStep);
            return;
        }

        var phase = 0.0;
        var increment = frequency / (double)SampleRate;
        var level = 1f;
        for (var n = 0; n < length; n++)
        {
            var p = (float)(phase - Math.Floor(phase));
            var w = layer.Wave switch
            {
                Waveform.Square => p < 0.5f ? 0.6f : -0.6f,
                Waveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Waveform.Sawtooth => (2f * p - 1f) * 0.7f,
                _ => MathF.Sin(p * MathF.Tau),
            };
            if (!Put(buffer, wrap, start + n, w * volume * Envelope(n, length, attack, release, level))) return;
            phase += increment;
            increment *= glideStep;
            // The decay starts only when the attack is complete, so a long attack still reaches
            // full level.
            if (n >= attack) level *= decayStep;
        }
    }

    /// <summary>A steady sine by rotating a unit vector (no sine per sample); doubles keep it on the circle.</summary>
    private static void SineTone(Span<float> buffer, bool wrap, int start, int length, int attack, int release, float frequency, float volume, float decayStep)
    {
        var w = Math.Tau * frequency / SampleRate;
        var (rs, rc) = Math.SinCos(w);
        double c = 1, sn = 0;
        var level = 1f;
        for (var n = 0; n < length; n++)
        {
            if (!Put(buffer, wrap, start + n, (float)sn * volume * Envelope(n, length, attack, release, level))) return;
            // The new cosine waits in nc because the sine's update on the next line still needs
            // the old one.
            var nc = c * rc - sn * rs;
            sn = sn * rc + c * rs;
            c = nc;
            if (n >= attack) level *= decayStep;
        }
    }

    /// <summary>
    /// Sums up to one sine per ratio, each rotated as in SineTone and with its own decay. The
    /// levels fall from the first sample on, not after the attack, so Envelope gets a constant
    /// level of 1.
    /// </summary>
    private static void Partials(Span<float> buffer, bool wrap, int start, int length, int attack, int release, float frequency, float volume, float decay, float[] ratios, float[] amps, float spread, ref Rng rng, float transient)
    {
        Span<double> cos = stackalloc double[ratios.Length];
        Span<double> sin = stackalloc double[ratios.Length];
        Span<double> rotCos = stackalloc double[ratios.Length];
        Span<double> rotSin = stackalloc double[ratios.Length];
        Span<float> level = stackalloc float[ratios.Length];
        Span<float> step = stackalloc float[ratios.Length];
        var count = 0;
        for (var k = 0; k < ratios.Length; k++)
        {
            var f = frequency * ratios[k];
            // Partials from 19,845 Hz up are left out, because those above half the sample rate
            // would fold back as wrong pitches. A bell at 4000 Hz keeps its first four (the fourth
            // is 16,800 Hz) and loses the fifth at 21,600 Hz.
            if (f >= SampleRate * 0.45f) break;
            (rotSin[k], rotCos[k]) = Math.SinCos(Math.Tau * f / SampleRate);
            cos[k] = 1;
            sin[k] = 0;
            level[k] = amps[k];
            // Higher partials die away sooner: with a decay of 0.5 s and a spread of 0.7, partial
            // 0 keeps 0.5 s and partial 4 gets 0.5 / 3.8, about 0.13 s.
            step[k] = DecayStep(decay / (1f + k * spread));
            count++;
        }

        var transientLength = (int)(0.002f * SampleRate);
        for (var n = 0; n < length; n++)
        {
            var s = 0.0;
            for (var k = 0; k < count; k++)
            {
                s += sin[k] * level[k];
                var c = cos[k] * rotCos[k] - sin[k] * rotSin[k];
                sin[k] = sin[k] * rotCos[k] + cos[k] * rotSin[k];
                cos[k] = c;
                level[k] *= step[k];
            }

            var v = (float)s;
            // A noise burst that fades out over the first 2 ms. A bell's transient is 0, yet it
            // still draws these numbers, so skipping the draw would change the noise of later
            // events.
            if (n < transientLength) v += rng.NextSigned() * transient * (1f - n / (float)transientLength);
            if (!Put(buffer, wrap, start + n, v * 0.5f * volume * Envelope(n, length, attack, release, 1f))) return;
        }
    }

    private static void Noise(Span<float> buffer, bool wrap, int start, int length, int attack, int release, float volume, SoundLayer layer, ref Rng rng)
    {
        var filter = new BandFilter(1.2f);
        var decayStep = DecayStep(layer.Decay);
        var centre = layer.SweepFrom;
        // The centre moves by an equal ratio per sample, so a sweep from 1000 to 4000 Hz passes
        // 2000 Hz halfway. SweepFrom is a divisor and must not be 0.
        var sweepStep = MathF.Pow(layer.SweepTo / layer.SweepFrom, 1f / length);
        var level = 1f;
        var coefficient = BandFilter.Coefficient(centre);
        for (var n = 0; n < length; n++)
        {
            // The coefficient needs a sine, so it is refreshed only every 32 samples; the centre
            // moves little in between.
            if ((n & 31) == 0) coefficient = BandFilter.Coefficient(centre);
            var band = filter.Band(rng.NextSigned(), coefficient);
            if (!Put(buffer, wrap, start + n, band * 1.5f * volume * Envelope(n, length, attack, release, level))) return;
            centre *= sweepStep;
            if (n >= attack) level *= decayStep;
        }
    }

    /// <summary>
    /// A sawtooth mixed with noise goes through a one-pole low-pass whose cutoff sweeps from
    /// SweepFrom to SweepTo, then through a tremolo at the layer's Rate in Hz.
    /// </summary>
    private static void Buzz(Span<float> buffer, bool wrap, int start, int length, int attack, int release, float frequency, float volume, SoundLayer layer, ref Rng rng)
    {
        var decayStep = DecayStep(layer.Decay);
        var phase = 0f;
        var increment = frequency / SampleRate;
        var lowpass = 0f;
        var centre = layer.SweepFrom;
        var sweepStep = MathF.Pow(layer.SweepTo / layer.SweepFrom, 1f / length);
        var level = 1f;
        var a = 0f;
        var (rotSin, rotCos) = Math.SinCos(Math.Tau * layer.Rate / SampleRate);
        double tc = 1, ts = 0;
        for (var n = 0; n < length; n++)
        {
            var saw = 2f * phase - 1f;
            phase += increment;
            // One subtraction is enough as long as the frequency stays below the sample rate.
            if (phase >= 1f) phase -= 1f;
            var raw = saw * 0.7f + rng.NextSigned() * 0.45f;
            // The share of the remaining distance the low-pass covers per sample; a cutoff of 1000
            // Hz gives about 0.13.
            if ((n & 31) == 0) a = 1f - MathF.Exp(-MathF.Tau * centre / SampleRate);
            lowpass += a * (raw - lowpass);
            // Swings between 0.1 and 1, so the buzz never falls fully silent between pulses.
            var tremolo = 0.55f + 0.45f * (float)ts;
            var nc = tc * rotCos - ts * rotSin;
            ts = ts * rotCos + tc * rotSin;
            tc = nc;
            if (!Put(buffer, wrap, start + n, lowpass * tremolo * volume * Envelope(n, length, attack, release, level))) return;
            centre *= sweepStep;
            if (n >= attack) level *= decayStep;
        }
    }

    /// <summary>
    /// Adds a decaying sine body to band-passed noise that decays separately. The layer's Attack is
    /// not used: hits rise over a fixed 16 samples.
    /// </summary>
    private static void Drum(Span<float> buffer, bool wrap, int start, int length, int release, float frequency, float volume, SoundLayer layer, ref Rng rng)
    {
        var filter = new BandFilter(1.4f);
        var phase = 0f;
        var phase2 = 0f;
        // A positive frequency replaces the kind's own body pitch, except for the hat, whose body
        // of 0 leaves only noise.
        var (body, decay, noiseDecay, noiseCentre, noiseAmount) = layer.Drum switch
        {
            DrumKind.Kick => (frequency > 0f ? frequency : 55f, 0.18f, 0.004f, 3000f, 0.3f),
            DrumKind.Snare => (frequency > 0f ? frequency : 185f, 0.05f, 0.09f, 2600f, 1.1f),
            DrumKind.Hat => (0f, 0.01f, 0.025f, 8000f, 1.2f),
            DrumKind.Tom => (frequency > 0f ? frequency : 140f, 0.15f, 0.01f, 1500f, 0.2f),
            DrumKind.Knock => (frequency > 0f ? frequency : 190f, 0.05f, 0.012f, 1200f, 0.8f),
            _ => (frequency > 0f ? frequency : 2400f, 0.008f, 0.003f, 4000f, 1f),
        };
        // Changes the body's decay only; the noise keeps the kind's own.
        if (layer.Decay > 0f) decay = layer.Decay;
        var coefficient = BandFilter.Coefficient(noiseCentre);
        float toneLevel = 1f, toneStep = DecayStep(decay);
        float noiseLevel = noiseAmount, noiseStep = DecayStep(noiseDecay);
        float bendLevel = 1f, bendStep = DecayStep(layer.Drum == DrumKind.Kick ? 0.03f : 0.04f);
        float ringLevel = 0.5f, ringStep = DecayStep(0.02f);
        for (var n = 0; n < length; n++)
        {
            // Kick and tom start high and fall to the body pitch as bendLevel decays: the kick
            // from 3.6 times (198 Hz for 55 Hz), the tom from 1.5 times (210 Hz for 140 Hz).
            var f = layer.Drum switch
            {
                DrumKind.Kick => body + body * 2.6f * bendLevel,
                DrumKind.Tom => body * (1f + 0.5f * bendLevel),
                _ => body,
            };
            bendLevel *= bendStep;
            phase += f / SampleRate;
            if (phase >= 1f) phase -= 1f;
            var tone = 0f;
            if (body > 0f)
            {
                tone = MathF.Sin(phase * MathF.Tau) * toneLevel;
                toneLevel *= toneStep;
            }

            // A knock gets a second, quieter sine at 2.7 times the body's pitch, with its own 20
            // ms decay.
            if (layer.Drum == DrumKind.Knock)
            {
                phase2 += f * 2.7f / SampleRate;
                if (phase2 >= 1f) phase2 -= 1f;
                tone += MathF.Sin(phase2 * MathF.Tau) * ringLevel;
                ringLevel *= ringStep;
            }

            var noise = filter.Band(rng.NextSigned(), coefficient) * noiseLevel;
            noiseLevel *= noiseStep;
            var r = n > length - release ? (length - n) / (float)release : 1f;
            var attack = n < 16 ? n / 16f : 1f;
            if (!Put(buffer, wrap, start + n, (tone + noise) * volume * r * attack)) return;
        }
    }

    /// <summary>
    /// Since the loudest sample sets the scale, layer and voice volumes matter only relative to
    /// each other. A peak of 2 with volume 1 gives a scale of 0.445.
    /// </summary>
    private static void Normalize(Span<float> buffer, float volume)
    {
        var peak = 0f;
        foreach (var s in buffer) peak = MathF.Max(peak, MathF.Abs(s));
        // A silent buffer stays as it is; scaling it would divide by zero.
        if (peak <= 0f) return;
        var scale = volume * Headroom / peak;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= scale;
    }

    private static AudioClip ToClip(string name, ReadOnlySpan<float> buffer)
    {
        var samples = new short[buffer.Length];
        // The clamp keeps the cast to short in range when a recipe's volume would push the peak
        // past full scale. The samples go into a managed array, so the clip does not depend on the
        // scratch buffer.
        for (var i = 0; i < buffer.Length; i++) samples[i] = (short)MathF.Round(Math.Clamp(buffer[i], -1f, 1f) * short.MaxValue);
        return new AudioClip(name, samples, 1, SampleRate);
    }

    /// <summary>
    /// The float buffer a clip is mixed in, outside the managed heap and freed as soon as the clip
    /// is made: a piece of music's buffer is megabytes, and as a managed array it alone set off a
    /// full collection (every thread stopped, the game's included) while the game was starting.
    /// </summary>
    private readonly unsafe struct Scratch : IDisposable
    {
        private readonly float* _memory;
        private readonly int _length;

        public Scratch(int length)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(length);
            _length = length;
            // Zeroed because events are added to the contents. At least one float is allocated,
            // though Span still has the requested length, possibly 0.
            _memory = (float*)NativeMemory.AllocZeroed((nuint)Math.Max(1, length), sizeof(float));
        }

        /// <summary>
        /// Valid only until Dispose. A copy of the struct shares the same memory, so only one of
        /// them may be disposed.
        /// </summary>
        public Span<float> Span => new(_memory, _length);

        public void Dispose() => NativeMemory.Free(_memory);
    }

    /// <summary>FNV-1a: a stable seed from a name (string hash codes change between runs).</summary>
    private static uint Hash(string text)
    {
        var h = 2166136261u;
        foreach (var c in text) h = (h ^ c) * 16777619u;
        // A seed of 0 would leave the generator's xor-and-shift state at 0 for good.
        return h == 0 ? 1u : h;
    }

    /// <summary>
    /// A mutable struct: pass it by ref, as a copy would repeat the same numbers instead of moving
    /// the sequence on.
    /// </summary>
    private struct Rng(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;

        public float NextFloat()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // The top 24 bits divided by 2^24, which a float holds exactly, so the result runs
            // from 0 up to but not including 1.
            return (_state >> 8) * (1f / 16777216f);
        }

        public float NextSigned() => NextFloat() * 2f - 1f;
    }

    /// <summary>A state-variable band-pass filter; the centre may change every sample.</summary>
    private struct BandFilter(float q)
    {
        private readonly float _damp = 1f / q;
        private float _low;
        private float _band;

        /// <summary>The filter's frequency coefficient for a band centre in Hz.</summary>
        public static float Coefficient(float centre) => 2f * MathF.Sin(MathF.PI * Math.Min(centre, SampleRate / 6f) / SampleRate);

        public float Band(float input, float f)
        {
            // The order matters: low uses the previous band, high uses the new low, and band then
            // uses that high.
            _low += f * _band;
            var high = input - _low - _damp * _band;
            _band += f * high;
            return _band;
        }
    }
}
