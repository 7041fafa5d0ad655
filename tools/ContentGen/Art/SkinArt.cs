/*
 * Lists the skins as pairs of a title and a drawing method, and draws the whole list on request.
 * The table stores the methods themselves, so setting it up draws nothing; the work happens when
 * All calls each Draw. A skin has no stored id, so its place in the table is its number, and All
 * returns the canvases in that same order.
 */
using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Art;

/// <summary>The 70 skins in their fixed order: Skin_1 is the first entry.</summary>
public static class SkinArt
{
    /// <summary>
    /// New skins belong at the end. Crown, for example, is the fourth entry and so Skin_4; an entry
    /// inserted before it would make it Skin_5 and move every later skin up by one, while a removal
    /// would move them down.
    /// </summary>
    public static readonly (string Title, Func<Canvas> Draw)[] Table =
    [
        ("Red cap", HatSkins.Cap), ("Bobble beanie", HatSkins.Beanie), ("Top hat", HatSkins.TopHat),
        ("Crown", HatSkins.Crown), ("Chef hat", HatSkins.ChefHat), ("Pirate hat", HatSkins.PirateHat),
        ("Viking helmet", HatSkins.VikingHelmet), ("Astronaut helmet", HatSkins.AstronautHelmet),
        ("Cat ears", CreatureSkins.CatEars), ("Bunny ears", CreatureSkins.BunnyEars), ("Frog hood", CreatureSkins.FrogHood),
        ("Headphones", CostumeSkins.Headphones), ("Halo", CreatureSkins.Halo), ("Devil horns", CreatureSkins.DevilHorns),
        ("Flower", CreatureSkins.Flower), ("Wizard hat", HatSkins.Wizard), ("Witch hat", HatSkins.Witch),
        ("Cowboy hat", HatSkins.Cowboy), ("Party hat", HatSkins.PartyHat), ("Propeller cap", HatSkins.Propeller),
        ("Knight helmet", HatSkins.Knight), ("Santa hat", HatSkins.Santa), ("Bear ears", CreatureSkins.BearEars),
        ("Mouse ears", CreatureSkins.MouseEars), ("Fox ears", CreatureSkins.FoxEars), ("Unicorn horn", CreatureSkins.Unicorn),
        ("Sprout", CreatureSkins.Sprout), ("Mohawk", CostumeSkins.Mohawk), ("Afro", CostumeSkins.Afro),
        ("Pigtails", CostumeSkins.Pigtails), ("Sunglasses", CostumeSkins.Sunglasses), ("Ninja", CostumeSkins.Ninja),
        ("Bandana", CostumeSkins.Bandana), ("Graduation cap", CostumeSkins.Graduation), ("Hard hat", HatSkins.HardHat),
        ("Fire helmet", HatSkins.Firefighter), ("Police cap", HatSkins.Police), ("Nurse cap", HatSkins.Nurse),
        ("Sombrero", HatSkins.Sombrero), ("Fez", HatSkins.Fez), ("Beret", HatSkins.Beret), ("Jester hat", HatSkins.Jester),
        ("Tiara", HatSkins.Tiara), ("Samurai helmet", CostumeSkins.Samurai), ("Legion helmet", CostumeSkins.Roman),
        ("Snorkel mask", CostumeSkins.Snorkel), ("Aviator cap", CostumeSkins.Aviator), ("Mushroom cap", CostumeSkins.Mushroom),
        ("Pumpkin head", CostumeSkins.Pumpkin), ("Crate helmet", CostumeSkins.CrateHelmet), ("Alien antennae", CreatureSkins.Antennae),
        ("Penguin hood", CreatureSkins.PenguinHood), ("Dino hood", CreatureSkins.DinoHood), ("Shark hood", CreatureSkins.SharkHood),
        ("Chick nest", CreatureSkins.ChickNest), ("Bucket", CostumeSkins.Bucket), ("Traffic cone", CostumeSkins.TrafficCone),
        ("Sailor hat", CostumeSkins.Sailor), ("Egg shell", CostumeSkins.EggShell), ("Laurel wreath", CostumeSkins.Laurel),
        ("Ice crown", CostumeSkins.IceCrown), ("Flame hair", CostumeSkins.FlameHair), ("Rain cloud", CostumeSkins.RainCloud),
        ("Star clip", CostumeSkins.StarClip), ("Ribbon bow", CreatureSkins.Bow), ("Monocle and moustache", CostumeSkins.Gentleman),
        ("Clown wig", CostumeSkins.Clown), ("Robot head", CostumeSkins.Robot), ("Deer antlers", CreatureSkins.DeerAntlers),
        ("Football helmet", CostumeSkins.Football),
    ];

    /// <summary>
    /// Runs every Draw again on each call, so a caller that needs the pictures more than once
    /// should keep the list. The titles are not part of the result; index i here matches Table[i],
    /// which is Skin_(i + 1).
    /// </summary>
    public static List<Canvas> All() => [.. Table.Select(t => t.Draw())];
}
