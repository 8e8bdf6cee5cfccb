/*
 * Checks how values sent through BindingUtil reach UI components: a text, an image fill and a
 * scrollbar, and finally a text fed by a real countdown. Each test builds its objects in a
 * headless host, sends values to the game object and reads the component. Texts and scrollbars
 * change within the call, while the image fill needs ticks to move.
 */
using Engine;
using Engine.UI;

namespace Orvane.Tests.logic;

public class UiBindReceiverTests
{
    [Fact]
    public void A_target_with_a_text_shows_the_value_and_its_other_components_get_nothing()
    {
        using var host = new HeadlessHost();
        Text? text = null;
        ValueReceiver? receiver = null;
        host.Build(() =>
        {
            var go = new GameObject("label");
            text = go.AddComponent<Text>();
            receiver = go.AddComponent<ValueReceiver>();
        });

        BindingUtil.UpdateBindValue(7, text!.GameObject);
        Assert.Equal("7", text.Value);
        BindingUtil.UpdateBindValue(2.5f, text.GameObject);
        Assert.Equal("2.5", text.Value);
        BindingUtil.UpdateBindValue("go", text.GameObject);
        Assert.Equal("go", text.Value);
        // The receiver shares the object with the text but keeps its initial values, so the text
        // takes the value exclusively.
        Assert.Equal((0, ""), (receiver!.intValue, receiver.stringValue));
    }

    [Fact]
    public void An_image_fill_moves_towards_the_bound_value_each_frame()
    {
        using var host = new HeadlessHost();
        ImageFillBindReceiver? receiver = null;
        Image? image = null;
        host.Build(() =>
        {
            var go = new GameObject("fill");
            image = go.AddComponent<Image>();
            image.Type = Image.ImageType.Filled;
            image.FillAmount = 0f;
            receiver = go.AddComponent<ImageFillBindReceiver>();
        });
        host.Tick(1);
        BindingUtil.UpdateBindValue(1, receiver!.GameObject);
        // A text is no fill target; the fill must still head for 1 afterwards.
        BindingUtil.UpdateBindValue("ignored", receiver.GameObject);
        host.Tick(1);
        Assert.Equal(0.05f, image!.FillAmount, 0.0005f);

        var fills = new List<float>();
        for (int i = 0; i < 60; i++) { host.Tick(1); fills.Add(image.FillAmount); }
        // A constant step of 0.05 would be finished after 20 frames. Rising through all 60 means
        // each frame covers a share of the remaining gap: 5 percent per frame gives 1 - 0.95^61,
        // about 0.956, after 61 frames.
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second > p.First), $"the fill rises every frame: {string.Join(", ", fills)}");
        Assert.InRange(fills[^1], 0.94f, 1f);

        // Setting the current value changes the image at once, without a tick.
        receiver.CurrentVal = 0.2f;
        Assert.Equal(0.2f, image.FillAmount);
        // At this speed one frame covers the whole gap from 0.2 to 0.5, and the fill must stop at
        // the target instead of overshooting.
        receiver.speed = 1000f;
        BindingUtil.UpdateBindValue(0.5f, receiver.GameObject);
        host.Tick(1);
        Assert.Equal(0.5f, image.FillAmount, 0.0001f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scrollbar_takes_numbers_as_value_or_size_and_ignores_texts(bool toSize)
    {
        using var host = new HeadlessHost();
        Scrollbar? bar = null;
        host.Build(() =>
        {
            var go = new GameObject("scrollbar");
            bar = go.AddComponent<Scrollbar>();
            go.AddComponent<ScrollbarBindReceiver>().applyValueToSize = toSize;
        });
        // Kept to prove that the property which is not bound stays untouched.
        float valueBefore = bar!.Value, sizeBefore = bar.Size;

        BindingUtil.UpdateBindValue(0.25f, bar.GameObject);
        Assert.Equal(toSize ? (valueBefore, 0.25f) : (0.25f, sizeBefore), (bar.Value, bar.Size));
        BindingUtil.UpdateBindValue(1, bar.GameObject);
        Assert.Equal(toSize ? (valueBefore, 1f) : (1f, sizeBefore), (bar.Value, bar.Size));
        // Even a text that reads as a number is ignored, so both properties keep the values from
        // the step before.
        BindingUtil.UpdateBindValue("0.5", bar.GameObject);
        Assert.Equal(toSize ? (valueBefore, 1f) : (1f, sizeBefore), (bar.Value, bar.Size));
    }

    [Fact]
    public void The_countdown_writes_minutes_and_seconds_into_a_bound_text()
    {
        using var host = new HeadlessHost();
        Text? text = null;
        host.Build(() =>
        {
            text = new GameObject("time").AddComponent<Text>();
            var check = new GameObject("countdown").AddComponent<TimeCountdownCheck>();
            check.checkWhen = CheckBase.CheckWhen.Continuous;
            // The fraction of 0.9 keeps the readings clear of a full second: after about 6 seconds
            // some 119.9 remain, which shows as 1:59.
            check.timeCountdown = 125.9f;
            check.bindTimeString = text.GameObject;
        });
        host.Tick(1);
        Assert.Equal("2:05", text!.Value);
        host.RunSeconds(6);
        Assert.Equal("1:59", text.Value);
    }
}
