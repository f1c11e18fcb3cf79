using Scanstage.Engine.Mathematics;

namespace Scanstage.Semantics;

/// <summary>
/// One entry of the class table: the numeric id written into every labelled point, the name
/// files and scene descriptions use, the colour of the "Class" cloud mode, and whether the id is
/// the one a SemanticKITTI-trained model knows for the same thing.
/// </summary>
public readonly record struct SemanticClass(ushort Id, string Name, Color Colour, bool KittiCounterpart);
