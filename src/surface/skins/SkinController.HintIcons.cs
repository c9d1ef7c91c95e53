using Kesp.Engine;

namespace Kesp.Halvo;

public sealed partial class SkinController
{
    /// <summary>Icons that a game can put on the buttons and the disc. The public properties are keys of skins.json.</summary>
    public sealed class HintIcons
    {
        public int id { get; init; }

        /// <summary>File names, by logical button.</summary>
        public string?[]? buttons { get; init; }

        public string? disc { get; init; }

        /// <summary>The disc's icon takes the player's colour.</summary>
        public bool tintDisc { get; init; }

        /// <summary>The disc's picture is held still.</summary>
        public bool lockDisc { get; init; }

        internal Sprite?[] spritesButtons { get; private set; } = [];

        internal Sprite? spriteDiscIcon { get; private set; }

        internal void PullSpritesFromFile(SkinPictures pictures)
        {
            spritesButtons = pictures.LoadSprites(buttons, ActionButtonOrienter.NUM_HARDWARE_BUTTONS);
            spriteDiscIcon = pictures.LoadSpriteFromImageFileAtPathIfExists(disc);
        }
    }
}
