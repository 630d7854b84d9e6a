using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Plays a looping ambient sound and cross-fades to another: the playing one fades out, then the next one
/// fades in (or starts at full volume), each fade taking <see cref="fadeTime"/> seconds.
/// </summary>
public sealed class AtmoPlayer : Behaviour
{
    public float fadeTime = 1f;

    private AudioClip? nextClip;
    private float fadeCounter;
    private bool fade;
    private AudioSource? source;

    protected override void Awake()
    {
        source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        source.loop = true;
        source.volume = 1f;
    }

    public AudioClip? CurrentClip => source?.clip;

    public void SetAtmo(AudioClip? clip, bool fadeIn)
    {
        if (source is null) return;
        if (clip is null)
        {
            source.Stop();
            nextClip = null;
            return;
        }
        if (source.clip == clip && source.isPlaying)
        {
            source.SetVolume(1f);
            return;
        }
        fade = fadeIn;
        if (source.isPlaying)
        {
            // Fade the current one out first.
            nextClip = clip;
            fadeCounter = -1f;
            return;
        }
        source.clip = clip;
        source.volume = fadeIn ? 0f : 1f;
        source.Play();
        fadeCounter = 0f;
        nextClip = fadeIn ? clip : null;
    }

    public void PlayOneShot(AudioClip? clip) => source?.PlayOneShot(clip);

    protected override void Update()
    {
        if (nextClip is null || source is null) return;
        bool fadingOut = fadeCounter < 0f;
        fadeCounter += Time.deltaTime / MathF.Max(0.0001f, fadeTime);
        if (fadingOut)
        {
            // Switch as soon as the fade-out is complete; waiting for "above 0" would miss a counter landing on 0.
            if (fadeCounter < 0f)
            {
                source.SetVolume(-fadeCounter);
                return;
            }
            source.clip = nextClip;
            if (fade)
            {
                fadeCounter = 0f;
                source.volume = 0f;
                source.Play();
            }
            else
            {
                source.volume = 1f;
                source.Play();
                nextClip = null;
            }
            return;
        }
        if (fadeCounter <= 1f) source.SetVolume(fadeCounter);
        else
        {
            source.SetVolume(1f);
            nextClip = null;
        }
    }
}
