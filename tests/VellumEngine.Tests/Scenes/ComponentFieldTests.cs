/*
 * Checks that ComponentField writes give the same result early and late in a field's use. Each
 * case names a member of Written, a value and the expected outcome, and the Write helper turns
 * both successes and exceptions into text that can be compared.
 */
using System.Reflection;

namespace VellumEngine.Tests.Scenes;

public class ComponentFieldTests : EngineTestBase
{
    public sealed class Written : Behaviour
    {
        private float _guarded;

        public int Count;

        public int? Maybe;

        public string? Label { get; private set; }

        /// <summary>
        /// The setter throws before assigning, so a refused value leaves the old one in place.
        /// </summary>
        public float Guarded
        {
            get => _guarded;
            set => _guarded = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
        }
    }

    // The first writes go through reflection and later ones through a compiled setter: both must end alike.
    [Theory]
    [InlineData(nameof(Written.Count), 3, "3")]
    [InlineData(nameof(Written.Count), null, nameof(InvalidCastException))]
    [InlineData(nameof(Written.Count), "3", nameof(InvalidCastException))]
    [InlineData(nameof(Written.Count), 3L, nameof(InvalidCastException))]
    [InlineData(nameof(Written.Maybe), null, "")]
    [InlineData(nameof(Written.Maybe), 4, "4")]
    [InlineData(nameof(Written.Label), "新", "新")]
    [InlineData(nameof(Written.Guarded), 1.5f, "1.5")]
    [InlineData(nameof(Written.Guarded), -1f, nameof(ArgumentOutOfRangeException))]
    public void A_write_ends_the_same_before_and_after_the_setter_is_compiled(string name, object? value, string outcome)
    {
        // GetMember finds public members, and Single fails the test if the name matches none or
        // several.
        var member = typeof(Written).GetMember(name).Single();
        var field = new ComponentField(typeof(Written), member,
            member is FieldInfo info ? info.FieldType : ((PropertyInfo)member).PropertyType);
        var component = new SceneObject("o").AddComponent<Written>();

        Assert.Equal(outcome, Write(field, component, member, value));
        // Repeats the write, failing cases included, to carry the field from its first writes to
        // the later ones.
        for (var i = 0; i < 300; i++)
        {
            Write(field, component, member, value);
        }
        Assert.Equal(outcome, Write(field, component, member, value));
    }

    /// <summary>
    /// Returns the member's value as culture-invariant text, with null as "", or the exception's
    /// short type name. A reflection wrapper exception would therefore show up as a different
    /// outcome.
    /// </summary>
    private static string Write(ComponentField field, Written component, MemberInfo member, object? value)
    {
        try
        {
            field.Set(component, value);
        }
        catch (Exception e)
        {
            return e.GetType().Name;
        }
        var read = member is FieldInfo info ? info.GetValue(component) : ((PropertyInfo)member).GetValue(component);
        return Convert.ToString(read, System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }
}
