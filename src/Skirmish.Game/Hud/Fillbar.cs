using Skirmish.Engine;
using Skirmish.Engine.Ui;

namespace Skirmish.Game.Hud;

/// <summary>
/// A value shown as a row of images, each full, half or empty (the ammo pips of the weapon panel). The share
/// of the range times the number of images says how many are full; one in between shows half.
/// </summary>
public sealed class Fillbar : Component
{
    public float maxValue = 100;
    public float value = 50;
    public float minValue;
    /// <summary>Fills from the last image backwards.</summary>
    public bool reverse;
    public Image[] images = [];
    public Sprite? filled, half, empty;

    private float m_FinalValue;

    /// <summary>How many images' worth the value fills, from the last refresh.</summary>
    public float FinalValue => m_FinalValue;

    protected override void Update() => Refresh();

    public void Refresh()
    {
        float range = maxValue - minValue;
        m_FinalValue = range == 0 ? 0 : (value - minValue) / range * images.Length;
        for (int k = 0; k < images.Length; k++)
        {
            var image = images[reverse ? images.Length - 1 - k : k];
            if (image is null) continue;
            var sprite = m_FinalValue <= k + 0.1f ? empty : m_FinalValue >= k + 0.9f ? filled : half;
            if (image.Sprite != sprite) image.Sprite = sprite;
        }
    }
}
