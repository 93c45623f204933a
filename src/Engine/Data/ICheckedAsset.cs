namespace Engine.Data;

/// <summary>An asset read from a data file that checks itself once read, so its faults stop start-up with the file named.</summary>
public interface ICheckedAsset
{
    /// <summary>What is wrong with the data, one message per fault, each quoting the names involved; empty when it is usable.</summary>
    List<string> Validate();
}
