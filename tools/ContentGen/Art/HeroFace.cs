/*
 * Selects which eyes and mouth HeroArt draws; HeroPose defaults to Open.
 */
namespace Cratefall.ContentGen.Art;

public enum HeroFace
{
    Open,
    Blink,
    Happy,
    Wide,
    Dizzy,
    Squint,
}
