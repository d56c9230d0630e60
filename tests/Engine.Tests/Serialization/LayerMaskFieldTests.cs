/*
 * Checks that FieldSerializer handles a LayerMask as a plain JSON integer, both ways, and rejects
 * other kinds of value with a message that locates the field.
 */
using System.Text.Json;

namespace Engine.Tests.Serialization;

public class LayerMaskFieldTests
{
    [Fact]
    public void A_layer_mask_reads_and_writes_as_its_bit_number()
    {
        var holder = new MaskHolder();
        // 2048 is bit 11 alone, and -1 has all 32 bits set, which shows that the sign survives.
        FieldSerializer.Populate(holder, JsonDocument.Parse("""{ "walkable": 2048, "all": -1 }""").RootElement, null);
        Assert.Equal((2048, -1), (holder.walkable.value, holder.all.value));

        string saved = FieldSerializer.Write(holder).ToJsonString();
        var copy = new MaskHolder();
        FieldSerializer.Populate(copy, JsonDocument.Parse(saved).RootElement, null);
        Assert.Equal((2048, -1), (copy.walkable.value, copy.all.value));
    }

    [Fact]
    public void A_layer_mask_that_is_not_a_number_names_the_field()
    {
        var ex = Assert.Throws<JsonException>(() => FieldSerializer.Populate(new MaskHolder(),
            JsonDocument.Parse("""{ "walkable": "ground" }""").RootElement, null));
        Assert.Contains("'walkable' of MaskHolder", ex.Message);
    }

    /// <summary>
    /// The JSON keys and the expected error text depend on these field and class names.
    /// </summary>
    private sealed class MaskHolder
    {
        public LayerMask walkable;
        public LayerMask all;
    }
}
