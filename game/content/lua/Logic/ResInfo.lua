-- The resource version these scripts were built as; the update folder ships a newer one.
return { version = 1 }
