/*
 * Feeds strings of typed characters through TextEntry.Deliver into a real TextInput and checks the
 * text, the caret and the submissions. Field builds a fresh field for each case, on a panel under
 * a canvas, with a list that collects what OnSubmit reports.
 */
using Korvane.Desktop.Input;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Desktop.Tests;

public class TextEntryTests
{
    private static (TextInput Field, List<string> Submitted) Field(string text = "")
    {
        _ = new EngineContext(new ManualClock(), seed: 1, logger: new EngineLogger(new CapturingLogSink()));
        var canvas = new GameObject("Canvas").AddComponent<UICanvas>();
        var go = new GameObject("Field");
        go.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        go.AddComponent<Panel>();
        var field = go.AddComponent<TextInput>();
        field.Text = text;
        var submitted = new List<string>();
        field.OnSubmit.Add(submitted.Add);
        return (field, submitted);
    }

    /// <summary>
    /// Backspace acts in sequence with the letters: "Ad" goes to "Adx", back to "Ad", then "Ady".
    /// Backspaces on an empty field do nothing, and tab and other control characters are dropped.
    /// </summary>
    [Theory]
    [InlineData("", "Ada", "Ada")]
    [InlineData("Ad", "x\by", "Ady")]
    [InlineData("Ada", "\b\b\b\b", "")]
    [InlineData("", "a\tb\u0001c", "abc")]
    [InlineData("", "日本 ö", "日本 ö")]
    public void Typing_edits_the_field_at_the_caret(string before, string typed, string after)
    {
        var (field, _) = Field(before);

        TextEntry.Deliver(typed, field);

        Assert.Equal(after, field.Text);
        Assert.Equal(after.Length, field.CaretIndex);
    }

    [Fact]
    public void Enter_submits_what_was_typed_before_it()
    {
        var (field, submitted) = Field();

        TextEntry.Deliver("hi\rmore", field);

        // The carriage return submits the text so far without entering it or clearing the field,
        // so later characters append.
        Assert.Equal(["hi"], submitted);
        Assert.Equal("himore", field.Text);
    }
}
