using Engine;
using Engine.Particles;
using Engine.UI;

namespace Hollowmark.App;

/// <summary>
/// Keeps the effects scene moving: the light flash again each time it ends, a number or a word rising from the
/// crate every few tenths of a second (from the game's seeded random source), and the clock label written from
/// one reused character buffer each frame.
/// </summary>
public sealed class FxPlatformDirector : ScriptBehaviour
{
    public ParticleTextRenderer? numbers;
    public Label? clock;
    public LightFlash? flash;
    public float spawnInterval = 0.45f;

    private readonly char[] _clockChars = new char[5];
    private float _nextSpawn;
    private int _spawned;

    protected override void Update()
    {
        if (flash != null && !flash.isPlaying) flash.Play();
        if (numbers != null && Time.time >= _nextSpawn)
        {
            _nextSpawn = Time.time + spawnInterval;
            var at = numbers.transform.position + new Vector3(Rng.Range(-0.7f, 0.7f), 2.1f, Rng.Range(-0.2f, 0.2f));
            if (_spawned++ % 5 == 4) numbers.Spawn("Critical!", at, new Color(1f, 0.85f, 0.2f), 34f);
            else numbers.Spawn(Rng.Range(3, 48), at, _spawned % 2 == 0 ? Color.white : new Color(1f, 0.3f, 0.25f), 28f);
        }
        if (clock != null)
        {
            // a game clock running 60 game minutes per real second, written without making a string
            int minutes = (int)(Time.time * 60f) % (24 * 60);
            int h = minutes / 60, m = minutes % 60;
            _clockChars[0] = (char)('0' + h / 10);
            _clockChars[1] = (char)('0' + h % 10);
            _clockChars[2] = ':';
            _clockChars[3] = (char)('0' + m / 10);
            _clockChars[4] = (char)('0' + m % 10);
            clock.SetCharacters(_clockChars, 5);
        }
    }
}
