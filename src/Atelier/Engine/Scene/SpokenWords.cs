namespace Atelier.Engine.Scene;

/// <summary>A short line shown near where a tap landed, and how strongly it shows now (1 down to nearly 0).</summary>
public readonly record struct SpokenWord(string Text, float X, float Y, float Strength);

/// <summary>A component that answers some taps with a word: the window draws the word it gives for a frame.</summary>
public interface IShowsWords
{
    SpokenWord? WordAt(long frame);
}
