using Rubble.Platform.Entities;

namespace Rubble.Game.Services.Localisation;

/// <summary>Marks a text whose colour is part of its screen's design: translation leaves its colour alone.</summary>
public sealed class KeepColour : Component
{
}
