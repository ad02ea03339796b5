-- print writes tab-separated values, nil and booleans included.
print("ok", 1, nil, true)
